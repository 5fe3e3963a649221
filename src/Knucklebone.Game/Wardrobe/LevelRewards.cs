namespace Knucklebone.Game;

/// <summary>The coins a win of each level pays out (entry 0 is Level 1); a designer's table.</summary>
public class LevelRewards : DataAsset
{
    public const string ResourceName = "LevelRewards";

    [Range(0, 1_000_000)] public int[] coins = [];

    /// <summary>The reward of the level at this build index, 0 for anything that is not a level in the table.</summary>
    public int CoinsFor(int buildIndex)
    {
        if (!LevelNames.IsLevel(buildIndex)) return 0;
        var level = buildIndex - LevelNames.FirstLevelBuildIndex;
        return level < coins.Length ? coins[level] : 0;
    }
}
