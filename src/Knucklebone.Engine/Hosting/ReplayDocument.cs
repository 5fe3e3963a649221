using System.Text.Json.Serialization;

namespace Knucklebone.Engine;

/// <summary>The saved values as the writer puts them (the reader is <see cref="ReplayStoreDecoder"/>).</summary>
internal sealed class ReplayStoreDocument
{
    [JsonPropertyName("ints")] public Dictionary<string, int>? Ints { get; set; }
    [JsonPropertyName("floats")] public Dictionary<string, float>? Floats { get; set; }
    [JsonPropertyName("strings")] public Dictionary<string, string>? Strings { get; set; }
}

/// <summary>One frame as the writer puts it: "dt" always, "edges" when keys went down or up, every other field only when it changed since the frame before.</summary>
internal sealed class ReplayFrameDocument
{
    [JsonPropertyName("dt")] public float? Dt { get; set; }
    [JsonPropertyName("keys")] public string[]? Keys { get; set; }
    [JsonPropertyName("axes")] public Dictionary<string, float>? Axes { get; set; }
    [JsonPropertyName("mouse")] public float[]? Mouse { get; set; }
    [JsonPropertyName("scroll")] public float[]? Scroll { get; set; }
    [JsonPropertyName("edges")] public string[]? Edges { get; set; }
    [JsonPropertyName("focused")] public bool? Focused { get; set; }
    [JsonPropertyName("mousePresent")] public bool? MousePresent { get; set; }
    [JsonPropertyName("touchSupported")] public bool? TouchSupported { get; set; }
    [JsonPropertyName("gamepad")] public bool? Gamepad { get; set; }
    [JsonPropertyName("gamepadName")] public string? GamepadName { get; set; }
    [JsonPropertyName("screen")] public int[]? Screen { get; set; }
    [JsonPropertyName("touches")] public ReplayTouchDocument[]? Touches { get; set; }
}

internal sealed class ReplayTouchDocument
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("x")] public float X { get; set; }
    [JsonPropertyName("y")] public float Y { get; set; }
}

[JsonSerializable(typeof(ReplayStoreDocument))]
[JsonSerializable(typeof(ReplayFrameDocument))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class ReplayJsonContext : JsonSerializerContext;
