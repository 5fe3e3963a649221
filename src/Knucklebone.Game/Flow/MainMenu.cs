using System.Globalization;

namespace Knucklebone.Game;

/// <summary>
/// The main menu: shows the balances, quits, and sets the clock. It starts the clock again on opening:
/// the pause panel's Home leaves it wherever the pause put it, and the level selection waits in game time.
/// </summary>
public class MainMenu : Behaviour
{
    public const string GoldKey = "Gold";
    public const int DefaultCoins = 10000;

    public Text? Gold;
    public Text? Coins;

    int shownGold = int.MinValue;
    int shownCoins = int.MinValue;

    protected override void Start() => TimeScaleValue(1);

    protected override void Update()
    {
        // Written only when a balance changes: the text would otherwise be rebuilt every frame.
        shownGold = Show(Gold, Prefs.GetInt(GoldKey, 0), shownGold);
        shownCoins = Show(Coins, Prefs.GetInt(LevelInit.CoinsKey, DefaultCoins), shownCoins);
    }

    static int Show(Text? label, int value, int shown)
    {
        if (value == shown || !label.IsAlive()) return shown;
        label.text = value.ToString(CultureInfo.InvariantCulture);
        return value;
    }

    public void onExit()
    {
        Log.Info("Quit from the main menu");
        Application.Quit();
    }

    public void TimeScaleValue(int x) => Time.timeScale = x;
}
