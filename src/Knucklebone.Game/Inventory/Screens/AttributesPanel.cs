using System.Globalization;

namespace Knucklebone.Game;

/// <summary>
/// The stats panel: one line per attribute of the fighter, its value with the worn items' bonus beside it
/// ("Strength 5 (+5)"). A line is written again only when its numbers change.
/// </summary>
public class AttributesPanel : Behaviour
{
    public PlayerStats? stats;
    /// <summary>One label per attribute, in the order of the stats' attributes.</summary>
    public Text[] labels = [];

    int[] shownBase = [];
    int[] shownModified = [];

    protected override void Update()
    {
        if (stats is null) return;
        var attributes = stats.attributes;
        if (shownBase.Length != attributes.Length)
        {
            shownBase = new int[attributes.Length];
            shownModified = new int[attributes.Length];
            for (var i = 0; i < attributes.Length; i++) shownModified[i] = int.MinValue;
        }
        for (var i = 0; i < attributes.Length && i < labels.Length; i++)
        {
            if (attributes[i] is null) continue;
            var value = attributes[i].value;
            if (labels[i] is null || (value.BaseValue == shownBase[i] && value.ModifiedValue == shownModified[i])) continue;
            shownBase[i] = value.BaseValue;
            shownModified[i] = value.ModifiedValue;
            labels[i].text = Line(attributes[i].type, value.BaseValue, value.ModifiedValue);
        }
    }

    public static string Line(Attributes type, int baseValue, int modifiedValue)
    {
        var bonus = modifiedValue - baseValue;
        var sign = bonus >= 0 ? "+" : "−";
        return string.Create(CultureInfo.InvariantCulture, $"{type}  {modifiedValue}  ({sign}{Math.Abs(bonus)})");
    }
}
