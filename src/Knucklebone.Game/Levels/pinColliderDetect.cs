namespace Knucklebone.Game;

/// <summary>The prize wheel's pin: logs the prize of each segment that passes it, by the segment's name.</summary>
public class pinColliderDetect : Behaviour
{
    /// <summary>Part of a segment's name, and the prize logged for it; the first matching row counts.</summary>
    static readonly (string NamePart, string Prize)[] Prizes =
    [
        ("300Coins", "300 Coins"),
        ("2Powers", "2Powers"),
        ("50gold", "300 50gold"),
        ("200Coins", "200Coins"),
        ("1life", "1life"),
    ];

    protected override void OnTriggerEnter(Collider other)
    {
        var prize = PrizeOf(other.gameObject.name);
        if (prize is not null) Log.Info(prize);
    }

    /// <summary>The prize a segment of this name stands for, or null for a segment that is none of them.</summary>
    public static string? PrizeOf(string segmentName)
    {
        foreach (var (namePart, prize) in Prizes)
            if (segmentName.Contains(namePart, StringComparison.Ordinal)) return prize;
        return null;
    }
}
