/*
 * Reads both balances from Prefs at start and again on each showCoins_Gold call, which
 * ClothesManagerNew makes after a purchase because the labels don't follow the saved values
 * themselves.
 */
using System.Globalization;

namespace Knucklebone.Game;

/// <summary>Shows the gold and coin balances of the store.</summary>
public class NewOutFit : Behaviour
{
    public Text? Gold;
    public Text? Coins;

    protected override void Start() => showCoins_Gold();

    public void showCoins_Gold()
    {
        if (Gold.IsAlive()) Gold.text = Prefs.GetInt(MainMenu.GoldKey, 0).ToString(CultureInfo.InvariantCulture);
        if (Coins.IsAlive()) Coins.text = Prefs.GetInt(LevelInit.CoinsKey, 0).ToString(CultureInfo.InvariantCulture);
    }
}
