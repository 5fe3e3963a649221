/*
 * Decodes frames that are stored as differences, so each call needs the frame decoded before it
 * and frames must be taken in file order. Decode starts from that frame's values, lets one helper
 * per field shape replace those present, and settles the key edges last, once the held keys are
 * known. The helpers share one reader: each is called with it on the value and leaves it past that
 * value, which is what the closing Read calls are for. Nothing is kept between calls, and bad
 * input ends in an exception built by the reader's Fail with the path of the value.
 */
namespace Knucklebone.Engine;

/// <summary>
/// Turns one frame of a replay file into a <see cref="ReplayFrame"/>: "dt" always, every other field only when it
/// changed since the frame before (a field left out, or null, keeps what that frame had). Values out of what
/// real devices report are refused (see <see cref="ReplayLimits"/>).
/// </summary>
internal static class ReplayFrameDecoder
{
    /// <summary>
    /// Used only in the error text; the bound enforced is ReplayLimits.MaxFrameSeconds, so the two
    /// must change together.
    /// </summary>
    const string Seconds = "a number of seconds from 0 to 3600";

    /// <summary>
    /// The index only names the frame in errors. The caller supplies the frame before; for the
    /// first one that is ReplayFrame.Initial, the state a recording is written against.
    /// </summary>
    public static ReplayFrame Decode(ref ReplayValueReader r, ReplayFrame before, int index)
    {
        var frame = ReplayPath.Frame(index);
        r.EnterObject(frame, "a frame {\"dt\": …}");
        float? dt = null;
        // Arrays are taken over by reference, so successive frames can share one. The helpers
        // build new arrays and never write into these, since a write would alter earlier frames
        // too.
        var keys = before.heldKeys;
        // Edges belong to a single frame and are not inherited: null means the file gave none,
        // which differs from an empty list.
        KeyEdge[]? edges = null;
        var axes = before.axes;
        var mouse = before.mousePosition;
        var scroll = before.mouseScrollDelta;
        var mousePresent = before.mousePresent;
        var touchSupported = before.touchSupported;
        var gamepad = before.gamepadConnected;
        var gamepadName = before.gamepadName;
        var focused = before.focused;
        var screenWidth = before.screenWidth;
        var screenHeight = before.screenHeight;
        var touches = before.touches;
        var seen = 0;
        while (r.NextField(frame) is { } name)
        {
            var path = frame.Field(name);
            var bit = FieldBit(name);
            if (bit == 0) throw r.Fail(path, "is not a field a frame has");
            // The bit is set even for a null value, so "keys": null followed by "keys": [] counts
            // as given twice.
            if ((seen & bit) != 0) throw r.Fail(path, "is given twice");
            seen |= bit;
            if (r.IsNull)
            {
                // The null has to be stepped over here, because no helper will read it and the
                // next field could not be reached.
                r.Read();
                continue;
            }
            switch (name)
            {
                case "dt": dt = r.Float(path, Seconds, min: 0f, max: ReplayLimits.MaxFrameSeconds); break;
                case "keys": keys = Keys(ref r, path); break;
                case "edges": edges = Edges(ref r, path); break;
                case "axes": axes = Axes(ref r, path); break;
                case "mouse": mouse = Pair(ref r, path); break;
                case "scroll": scroll = Pair(ref r, path); break;
                case "focused": focused = r.Bool(path); break;
                case "mousePresent": mousePresent = r.Bool(path); break;
                case "touchSupported": touchSupported = r.Bool(path); break;
                case "gamepad": gamepad = r.Bool(path); break;
                case "gamepadName": gamepadName = r.Text(path, "the gamepad's name", ReplayLimits.MaxGamepadNameLength); break;
                case "screen": (screenWidth, screenHeight) = Screen(ref r, path); break;
                case "touches": touches = Touches(ref r, path); break;
            }
        }
        // Reached for "dt": null as well, as there is no earlier frame time to fall back on.
        if (dt is not { } seconds) throw r.Fail(frame, "has no \"dt\"");
        // Waits until the whole object is read because "keys" may come after "edges". Without
        // edges they are derived: if A was held before and only B is now, the result is A up, then
        // B down. Edges that were given are checked against both key lists.
        var keyEdges = edges is null ? ReplayFrame.EdgesBetween(before.heldKeys, keys) : Checked(ref r, frame.Field("edges"), edges, before.heldKeys, keys);
        return new ReplayFrame(seconds, keys, axes, mouse, scroll, mousePresent, touchSupported, gamepad, gamepadName,
            screenWidth, screenHeight, touches, keyEdges, focused);
    }

    /// <summary>
    /// One distinct bit per field name, 0 for an unknown one. A new field needs both a bit here and
    /// a case in Decode's switch: without the bit it is refused, and without the case its value
    /// would be left unread.
    /// </summary>
    static int FieldBit(string name) => name switch
    {
        "dt" => 1 << 0,
        "keys" => 1 << 1,
        "edges" => 1 << 2,
        "axes" => 1 << 3,
        "mouse" => 1 << 4,
        "scroll" => 1 << 5,
        "focused" => 1 << 6,
        "mousePresent" => 1 << 7,
        "touchSupported" => 1 << 8,
        "gamepad" => 1 << 9,
        "gamepadName" => 1 << 10,
        "screen" => 1 << 11,
        "touches" => 1 << 12,
        _ => 0,
    };

    static KeyCode[] Keys(ref ReplayValueReader r, ReplayPath path)
    {
        r.EnterList(path, "a list of key names");
        var keys = new KeyCode[KeyCodes.Count];
        var count = 0;
        while (!r.AtListEnd)
        {
            var at = path.Element(count);
            // None is not accepted as a key, hence one less than the count. Testing before the
            // read refuses an overlong list without looking at the extra entry.
            if (count == KeyCodes.Count - 1) throw r.Fail(path, $"lists more than the {KeyCodes.Count - 1} keys and buttons there are");
            var name = r.Text(at, "a key name", 64);
            if (!TryKey(name, out var key)) throw r.Fail(at, $"\"{ReplayText.Shown(name)}\" is not a key");
            if (Array.IndexOf(keys, key, 0, count) >= 0) throw r.Fail(at, $"\"{name}\" is listed twice");
            keys[count++] = key;
        }
        r.Read();
        if (count == 0) return [];
        Array.Resize(ref keys, count);
        // The file may list keys in any order, but held keys are kept in code order, as Capture
        // produces them. SameInputAs compares the arrays position by position, so unsorted keys
        // would look like different input.
        Array.Sort(keys);
        return keys;
    }

    static KeyEdge[] Edges(ref ReplayValueReader r, ReplayPath path)
    {
        r.EnterList(path, "a list of presses (\"+KEY\") and releases (\"-KEY\")");
        var edges = new List<KeyEdge>();
        while (!r.AtListEnd)
        {
            var at = path.Element(edges.Count);
            // Keys may repeat here, since a tap is a press and a release of the same key, so the
            // list needs its own limit.
            if (edges.Count == ReplayLimits.MaxEdges) throw r.Fail(path, $"holds more than {ReplayLimits.MaxEdges} presses and releases");
            var text = r.Text(at, "\"+KEY\" or \"-KEY\"", 64);
            // Two characters are the least that can hold a sign and a name; a lone "+" stops here.
            if (text.Length < 2 || (text[0] != '+' && text[0] != '-')) throw r.Fail(at, $"\"{ReplayText.Shown(text)}\" is not \"+KEY\" or \"-KEY\"");
            if (!TryKey(text[1..], out var key)) throw r.Fail(at, $"\"{ReplayText.Shown(text[1..])}\" is not a key");
            edges.Add(new KeyEdge(key, text[0] == '+'));
        }
        r.Read();
        return edges.ToArray();
    }

    /// <summary>The edges must lead, one by one, from the keys held before to the keys held now.</summary>
    static KeyEdge[] Checked(ref ReplayValueReader r, ReplayPath path, KeyEdge[] edges, KeyCode[] before, KeyCode[] after)
    {
        // Replays the edges on a copy of the earlier held keys. With A held, "-A", "+A" passes and
        // ends with A held, while "+A" first is refused because A is already down.
        var held = new HashSet<KeyCode>(before);
        for (var i = 0; i < edges.Length; i++)
        {
            var edge = edges[i];
            // Add returns false for a key already in the set and Remove for one that is absent, so
            // one call both tests and applies the edge.
            if (edge.down ? !held.Add(edge.key) : !held.Remove(edge.key))
                throw r.Fail(path.Element(i), $"\"{edge}\": {edge.key} is already {(edge.down ? "down" : "up")}");
        }
        if (held.Count != after.Length || !held.SetEquals(after))
            throw r.Fail(path, "the presses and releases do not lead to the keys held in this frame");
        return edges;
    }

    /// <summary>
    /// Enum.TryParse also takes numbers, comma-separated names and surrounding spaces. Comparing
    /// with the name of the parsed value leaves only the exact spelling.
    /// </summary>
    static bool TryKey(string name, out KeyCode key)
        => Enum.TryParse(name, ignoreCase: false, out key) && key != KeyCode.None && Enum.GetName(key) == name;

    static float[] Axes(ref ReplayValueReader r, ReplayPath path)
    {
        r.EnterObject(path, "an object of gamepad axes {\"LeftStickX\": 0.5}");
        // Starts from zeros, not from the frame before: when "axes" is given, an axis it leaves
        // out is 0. {"LeftStickX": 0.5} therefore centres all the others.
        var axes = new float[ReplayFrame.AxesLength];
        var seen = new bool[axes.Length];
        while (r.NextField(path) is { } name)
        {
            var at = path.Member(name);
            if (!Enum.TryParse<GamepadAxis>(name, ignoreCase: false, out var axis) || Enum.GetName(axis) != name)
                throw r.Fail(at, "is not a gamepad axis");
            // A separate flag is needed because 0 is a valid reading and can't show whether an
            // axis was already given.
            if (seen[(int)axis]) throw r.Fail(at, "is given twice");
            seen[(int)axis] = true;
            axes[(int)axis] = r.Float(at, "a number from -1 to 1", min: -1f, max: 1f);
        }
        r.Read();
        return axes;
    }

    static Vector2 Pair(ref ReplayValueReader r, ReplayPath path)
    {
        const string Shape = "[x, y] with two numbers";
        r.EnterList(path, Shape);
        // The end is tested before each number so that a short list is reported with the expected
        // shape.
        if (r.AtListEnd) throw r.Fail(path, $"must be {Shape}");
        var x = r.Float(path.Element(0), "a number");
        if (r.AtListEnd) throw r.Fail(path, $"must be {Shape}");
        var y = r.Float(path.Element(1), "a number");
        if (!r.AtListEnd) throw r.Fail(path, $"must be {Shape}, not more");
        r.Read();
        return new Vector2(x, y);
    }

    static (int Width, int Height) Screen(ref ReplayValueReader r, ReplayPath path)
    {
        var shape = $"[width, height] in pixels, each from 1 to {ReplayLimits.MaxScreenSide}";
        r.EnterList(path, shape);
        var size = new int[2];
        for (var i = 0; i < 2; i++)
        {
            // Tested ahead of the read so that the error names the whole field and its shape
            // rather than a single element.
            if (!r.OnIntIn(1, ReplayLimits.MaxScreenSide)) throw r.Fail(path, $"must be {shape}");
            size[i] = r.Int(path.Element(i), "a number of pixels", 1, ReplayLimits.MaxScreenSide);
        }
        if (!r.AtListEnd) throw r.Fail(path, $"must be {shape}, not more");
        r.Read();
        return (size[0], size[1]);
    }

    static TouchPoint[] Touches(ref ReplayValueReader r, ReplayPath path)
    {
        r.EnterList(path, "a list of fingers [{\"id\": 0, \"x\": 10, \"y\": 20}]");
        var touches = new List<TouchPoint>();
        while (!r.AtListEnd)
        {
            var at = path.Element(touches.Count);
            if (touches.Count == ReplayLimits.MaxTouches) throw r.Fail(path, $"holds more than {ReplayLimits.MaxTouches} fingers");
            var touch = Touch(ref r, at);
            // A finger id must be unique within the frame. Comparing with all earlier fingers
            // stays cheap because MaxTouches keeps the list at ten.
            foreach (var other in touches)
                if (other.fingerId == touch.fingerId) throw r.Fail(at, $"finger {touch.fingerId} is listed twice");
            touches.Add(touch);
        }
        r.Read();
        return touches.ToArray();
    }

    static TouchPoint Touch(ref ReplayValueReader r, ReplayPath at)
    {
        r.EnterObject(at, "a finger {\"id\": 0, \"x\": 10, \"y\": 20}");
        int? id = null;
        // Null stands for not yet given. The guarded cases below match only then, so a repeated
        // name falls through to the "given twice" case.
        float? x = null, y = null;
        while (r.NextField(at) is { } name)
        {
            var field = at.Member(name);
            switch (name)
            {
                case "id" when id is null: id = r.Int(field, "a finger number"); break;
                case "x" when x is null: x = r.Float(field, "a number of pixels"); break;
                case "y" when y is null: y = r.Float(field, "a number of pixels"); break;
                case "id" or "x" or "y": throw r.Fail(field, "is given twice");
                default: throw r.Fail(field, "is not a field a finger has (\"id\", \"x\", \"y\")");
            }
        }
        // A finger inherits nothing from the frame before, so all three fields are required, in
        // any order.
        if (id is null || x is null || y is null) throw r.Fail(at, "must have \"id\", \"x\" and \"y\"");
        r.Read();
        return new TouchPoint(id.Value, new Vector2(x.Value, y.Value));
    }
}
