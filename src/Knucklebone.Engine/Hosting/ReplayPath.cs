using System.Globalization;

namespace Knucklebone.Engine;

/// <summary>
/// Where a value sits in a replay file, as errors name it: "seed", "store.ints.Coins", "frames[3].touches[1].x".
/// A value type, made into text only when an error needs it, so reading a frame allocates nothing for it.
/// </summary>
internal readonly struct ReplayPath
{
    readonly string root;
    readonly int index;
    readonly string? field;
    readonly int element;
    readonly string? member;

    ReplayPath(string root, int index, string? field, int element, string? member)
    {
        this.root = root;
        this.index = index;
        this.field = field;
        this.element = element;
        this.member = member;
    }

    public static ReplayPath Of(string root) => new(root, -1, null, -1, null);

    public static ReplayPath Frame(int index) => new("frames", index, null, -1, null);

    public ReplayPath Field(string name) => new(root, index, name, -1, null);

    public ReplayPath Element(int at) => new(root, index, field, at, null);

    public ReplayPath Member(string name) => new(root, index, field, element, name);

    public override string ToString()
    {
        // Names come from the file, so they are shown escaped.
        var text = ReplayText.Shown(root);
        if (index >= 0) text += "[" + index.ToString(CultureInfo.InvariantCulture) + "]";
        if (field is not null) text += "." + ReplayText.Shown(field);
        if (element >= 0) text += "[" + element.ToString(CultureInfo.InvariantCulture) + "]";
        if (member is not null) text += "." + ReplayText.Shown(member);
        return text;
    }
}
