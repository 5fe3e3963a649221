using System.Globalization;

namespace Knucklebone.Game;

/// <summary>
/// Pays the level's coins when the level-complete screen opens, once per win, and saves them at once;
/// the screen shows what was paid. The screen's opening runs more than once per win (on enabling, at
/// its first frame, again from Next), so the payment is tied to the loaded level it was won in: playing
/// the level again and winning again pays again.
/// </summary>
public class WinCoinReward : Behaviour
{
    public LevelRewards? rewards;
    public Text? rewardLabel;

    Scene? paidFor;

    protected override void OnEnable() => Pay();

    public void Pay()
    {
        var scene = SceneManager.GetActiveScene();
        var table = rewards ?? Resources.Load<LevelRewards>(LevelRewards.ResourceName);
        var amount = table?.CoinsFor(scene.buildIndex) ?? 0;
        ShowReward(amount);
        if (amount <= 0 || ReferenceEquals(paidFor, scene)) return;
        paidFor = scene;
        var balance = Prefs.GetInt(LevelInit.CoinsKey, 0);
        var total = balance > int.MaxValue - amount ? int.MaxValue : balance + amount;
        Prefs.SetInt(LevelInit.CoinsKey, total);
        // Saved at once: coins won must survive a crash before a clean quit.
        Prefs.Save();
        Log.Info("Level reward: " + amount + " coins, balance " + total);
    }

    void ShowReward(int amount)
    {
        if (!rewardLabel.IsAlive()) return;
        rewardLabel.text = amount > 0 ? "+" + amount.ToString(CultureInfo.InvariantCulture) + " COINS" : "";
    }
}
