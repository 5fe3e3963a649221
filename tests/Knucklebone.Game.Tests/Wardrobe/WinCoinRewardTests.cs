/*
 * Enters a level by build index, opens the level-complete screen through the UI manager and checks
 * the coins paid, the reward label and the save file. EnterWithScreens must come before Win,
 * because Win needs a live manager.
 */
namespace Knucklebone.Game.Tests.Wardrobe;

/// <summary>The coins a win pays on the real level-complete screen of the "UI" template.</summary>
public sealed class WinCoinRewardTests : IDisposable
{
    readonly StageWorld world = new();

    public void Dispose() => world.Dispose();

    Text RewardLabel => UIManager.instance!.transform.Find("LevelComplete/Panel/Reward")!.gameObject.GetComponent<Text>()!;

    void Win()
    {
        UIManager.instance!.ShowMenu("LevelComplete");
        world.Step(2);
    }

    void EnterWithScreens(int buildIndex, int coins)
    {
        world.EnterScene(buildIndex);
        Prefs.SetInt("Coins", coins);
        // Adds the screens only when no live manager exists, so entering a second time doesn't put
        // up two sets.
        if (!UIManager.instance.IsAlive()) world.Spawn("UI");
        world.Step();
    }

    [Theory]
    [InlineData(2, 300)]    // Level 1
    [InlineData(5, 750)]    // Level 4
    [InlineData(9, 1600)]   // Level 8
    public void A_win_pays_the_level_s_coins_once_shows_them_and_saves_them_at_once(int buildIndex, int reward)
    {
        EnterWithScreens(buildIndex, 1000);

        Win();
        // The screen's opening logic runs again (Next runs it too; a second show of the screen) without paying twice.
        UIManager.instance!.transform.Find("LevelComplete")!.gameObject.GetComponent<GameWin>()!.OpenScreen();
        Win();

        Assert.Equal(1000 + reward, Prefs.GetInt("Coins"));
        Assert.Equal("+" + reward + " COINS", RewardLabel.text);
        var reread = new KeyValueStore(world.Runtime.Store.FilePath, world.Logger);
        Assert.Equal(1000 + reward, reread.GetInt("Coins"));
    }

    [Fact]
    public void Winning_the_level_again_pays_again()
    {
        EnterWithScreens(2, 0);
        Win();
        // The time scale is global, so it is set back to 1 and the second level doesn't depend on
        // what the first win left.
        Time.timeScale = 1f;

        EnterWithScreens(2, Prefs.GetInt("Coins"));
        Win();

        // Level 1 pays 300, so two wins from 0 make 600.
        Assert.Equal(600, Prefs.GetInt("Coins"));
    }

    /// <summary>
    /// These indexes lie just outside the levels, which run from 2 for Level 1 to 9 for Level 8.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    public void Outside_the_levels_nothing_is_paid(int buildIndex)
    {
        EnterWithScreens(buildIndex, 1000);
        Win();
        Assert.Equal(1000, Prefs.GetInt("Coins"));
        Assert.Equal("", RewardLabel.text);
    }
}
