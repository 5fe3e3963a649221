/*
 * Start copies the saved balances into the labels once, then opens page 0 through changeHeader,
 * which later tab switches can call.
 */
using System.Globalization;

namespace Knucklebone.Game;

/// <summary>The shop panel's balances and its three tab pages.</summary>
public class shopScript : Behaviour
{
    public GameObject?[] scrollviews = new GameObject?[3];
    public Text? Gold;
    public Text? Coins;

    protected override void Start()
    {
        if (Gold.IsAlive()) Gold.text = Prefs.GetInt(MainMenu.GoldKey, 0).ToString(CultureInfo.InvariantCulture);
        if (Coins.IsAlive()) Coins.text = Prefs.GetInt(LevelInit.CoinsKey, 0).ToString(CultureInfo.InvariantCulture);
        changeHeader(0);
    }

    /// <summary>
    /// Shows the page at this index and hides the others: 1 leaves only the second active, and an
    /// index outside the array hides them all.
    /// </summary>
    public void changeHeader(int headerIndex)
    {
        for (var i = 0; i < scrollviews.Length; i++)
            if (scrollviews[i].IsAlive()) scrollviews[i]!.SetActive(i == headerIndex);
    }
}
