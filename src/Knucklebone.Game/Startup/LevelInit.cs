namespace Knucklebone.Game;

/// <summary>
/// The level's bootstrap: grants the first-run coins, applies the settings, opens and hides the start
/// screens, creates the shared objects the scene lacks (audio player, input manager, screen manager,
/// camera) and starts the music a second later. Runs before every other component.
/// </summary>
[ExecutionOrder(-1000)]
public class LevelInit : Behaviour
{
    public const string FirstGameKey = "FirstGame";
    public const string CoinsKey = "Coins";
    public const int FirstGameCoins = 10000;
    public const float MusicDelay = 1f;

    public string LevelMusic = "Music";
    public string showMenuAtStart = "";
    public string hideMenuAtStart = "LevelsObject";
    public bool playMusic = true;
    public bool createInputManager;
    public bool createUI;
    public bool createAudioPlayer;
    public bool createGameCamera;
    public bool Level3;
    public bool Level7;
    public bool level8;

    /// <summary>The audio player object created by this level, if any.</summary>
    public GameObject? audioplayer;

    public GameSettings? settings;

    protected override void Awake()
    {
        GrantFirstGameCoins();

        settings = GameSettings.Load();
        if (settings is not null) Time.timeScale = settings.timeScale;

        ShowMenuAtStart();
        HideMenuAtStart();

        if (createAudioPlayer && FindObjectOfType<AudioPlayer>() is null)
            audioplayer = SpawnTemplate("AudioPlayer");
        if (createInputManager && FindObjectOfType<InputManager>() is null)
            SpawnTemplate("InputManager");
        if (createUI && FindObjectOfType<UIManager>() is null)
            SpawnTemplate("UI");
        SpawnCamera();

        if (playMusic && createAudioPlayer) Invoke(nameof(PlayMusic), MusicDelay);
    }

    static void GrantFirstGameCoins()
    {
        if (Prefs.GetInt(FirstGameKey) != 0) return;
        // A balance already in the store (a store whose first-game mark went missing) is the player's
        // own money: the starting grant never replaces it.
        if (!Prefs.HasKey(CoinsKey)) Prefs.SetInt(CoinsKey, FirstGameCoins);
        Prefs.SetInt(FirstGameKey, 1);
        Prefs.Save();
    }

    void SpawnCamera()
    {
        if (!createGameCamera) return;
        if (Level3 && !HasCamera()) SpawnTemplate("GameCameraW3");
        if (Level7 && !HasCamera()) SpawnTemplate("GameCameraW7_1");
        if (!HasCamera()) SpawnTemplate(level8 ? "GameCamera8" : "GameCamera");
    }

    static bool HasCamera() => FindObjectOfType<CameraFollow>() is not null;

    static GameObject? SpawnTemplate(string name)
    {
        var template = Resources.Load<GameObject>(name);
        return template is null ? null : Instantiate(template, Vector3.Zero, Quaternion.Identity);
    }

    public void ShowMenuAtStart()
    {
        if (string.IsNullOrEmpty(showMenuAtStart)) return;
        FindObjectOfType<UIManager>()?.ShowMenu(showMenuAtStart);
    }

    public void HideMenuAtStart()
    {
        if (string.IsNullOrEmpty(hideMenuAtStart)) return;
        FindObjectOfType<UIManager>()?.HideMenu(hideMenuAtStart);
    }

    /// <summary>Starts the level music on a "Music" object, when this level created the audio player.</summary>
    public void PlayMusic()
    {
        if (!audioplayer.IsAlive()) return;
        var player = audioplayer.GetComponent<AudioPlayer>();
        player?.StartMusic(LevelMusic, player.musicVolume);
    }
}
