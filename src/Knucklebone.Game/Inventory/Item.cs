namespace Knucklebone.Game;

/// <summary>
/// One item instance with its rolled bonuses, or (inside a definition) the template the rolls come from.
/// Id −1 is the empty item an empty slot holds.
/// </summary>
[Serializable]
public class Item
{
    public string Name = "";
    public int Id = -1;
    public ItemBuff[]? buffs;

    /// <summary>The empty item.</summary>
    public Item() { }

    /// <summary>A new instance of <paramref name="item"/>, each bonus rolled within the template's range.</summary>
    public Item(ItemObject item)
    {
        ArgumentNullException.ThrowIfNull(item);
        Name = item.name;
        Id = item.data.Id;
        var templates = item.data.buffs ?? [];
        buffs = new ItemBuff[templates.Length];
        for (var k = 0; k < templates.Length; k++)
        {
            var template = templates[k] ?? new ItemBuff();
            buffs[k] = new ItemBuff(template.min, template.max) { stat = template.stat };
        }
    }

    public override string ToString() => Id < 0 ? "(empty)" : $"{Name} #{Id}";
}

/// <summary>Something that adds to an attribute's total.</summary>
public interface IModifiers
{
    void AddValue(ref int total);
}

/// <summary>A bonus to one attribute, rolled from min (inclusive) to max (exclusive).</summary>
[Serializable]
public class ItemBuff : IModifiers
{
    public Attributes stat;
    public int value;
    public int min;
    public int max;

    /// <summary>For the content loader: bounds come from the designer's record.</summary>
    public ItemBuff() { }

    public ItemBuff(int min, int max)
    {
        this.min = min;
        this.max = max;
        GenerateField();
    }

    public int Min => min;
    public int Max => max;

    /// <summary>Rolls the value again within the stored bounds (the bound itself when they are equal).</summary>
    public void GenerateField() => value = Random.Range(min, max);

    public void AddValue(ref int total) => total += value;
}
