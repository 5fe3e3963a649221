namespace Knucklebone.Engine;

/// <summary>A set of layers as bits. In data a mask is a number or a list of layer names.</summary>
public struct LayerMask(int value)
{
    public int value = value;

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Contains(int layer) => layer is >= 0 and < 32 && (value & (1 << layer)) != 0;

    public static int NameToLayer(string layerName) => EngineRuntime.Current.Project.NameToLayer(layerName);

    public static string LayerToName(int layer) => EngineRuntime.Current.Project.LayerToName(layer);

    /// <summary>The mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var project = EngineRuntime.Current.Project;
        var mask = 0;
        foreach (var n in layerNames)
        {
            var l = project.NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public override readonly string ToString() => $"LayerMask(0x{value:X8})";
}
