namespace Knucklebone.Game;

/// <summary>
/// Brings the player fighter into the level: spawns it here when the level is created, then opens the HUD.
/// The respawn after a death moves this point to where the fighter fell and spawns a fresh one.
/// </summary>
public class PlayerSpawnPoint : Behaviour
{
    public const string HudScreenName = "HUD";

    /// <summary>The fighter spawned when no fighter was chosen before the level.</summary>
    public GameObject? defaultPlayerPrefab;

    /// <summary>An extra object spawned together with a respawned fighter, when set.</summary>
    public GameObject? defaultPlayerPrefab1;

    /// <summary>Parent of spawned fighters on levels that lower the fighter in on a crane.</summary>
    public GameObject? Crane;

    public bool Cranes;

    protected override void Awake()
    {
        if (GlobalGameSettings.Player1Prefab.IsAlive())
        {
            loadPlayer(GlobalGameSettings.Player1Prefab);
            return;
        }
        if (defaultPlayerPrefab.IsAlive()) loadPlayer(defaultPlayerPrefab);
        Log.Info("Screen Resolution: " + Screen.width + " x " + Screen.height);
    }

    protected override void Start() => Invoke(nameof(ShowMenuAfterDelay), 0f);

    public void ShowMenuAfterDelay()
    {
        var ui = UIManager.instance.IsAlive() ? UIManager.instance : FindObjectOfType<UIManager>();
        if (ui.IsAlive()) ui.ShowMenu(HudScreenName);
    }

    public void loadPlayer(GameObject playerPrefab) => Spawn(playerPrefab);

    /// <summary>The respawn: the extra object first (when set), then a fighter from <paramref name="playerPrefab"/>.</summary>
    /// <summary>Spawns the given fighter here (after the second default fighter, when one is set) and returns it.</summary>
    public GameObject? loadPlayer1(GameObject playerPrefab)
    {
        if (defaultPlayerPrefab1.IsAlive()) loadPlayer(defaultPlayerPrefab1);
        return Spawn(playerPrefab);
    }

    GameObject? Spawn(GameObject? template)
    {
        if (!template.IsAlive()) return null;
        var player = Instantiate(template, transform.position, template.transform.rotation);
        if (Cranes && Crane.IsAlive()) player.transform.SetParent(Crane.transform);

        // The fighter finds its way back here for its respawn.
        if (player.GetComponent<PlayerCombat>() is { } combat) combat.spawn = gameObject;
        return player;
    }
}
