namespace Knucklebone.Game;

/// <summary>
/// Starts the ads service once for the whole run and shows the plain or the rewarded video when a button
/// asks. The first manager survives scene loads; a later copy removes itself. It also quiets the log's
/// everyday lines; warnings and errors still reach the log file.
/// </summary>
public class AdsManager : Behaviour
{
    public const string RewardedPlacement = HouseAdsService.RewardedPlacement;

    public static AdsManager? Instance;

    public string androidGameID = "";
    public bool enableTestMode;

    protected override void Awake()
    {
        // No debug chatter in a player's log, but a crash report still needs the warnings and errors.
        Log.Current.ComponentMinimumLevel = LogLevel.Warning;

        if (Instance.IsAlive() && !ReferenceEquals(Instance, this))
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start()
    {
        // A copy on its way out starts nothing.
        if (!ReferenceEquals(Instance, this)) return;
        if (string.IsNullOrEmpty(androidGameID))
        {
            Log.Error("The ads service cannot start: the game identifier is empty.");
            return;
        }
        if (!Advertisement.isSupported)
        {
            Log.Warning("The ads service is not supported on this platform.");
            return;
        }
        if (Advertisement.isInitialized) return;
        Log.Info($"Ads service initialised with game id {androidGameID}, test mode {(enableTestMode ? "enabled" : "disabled")}.");
        Advertisement.Initialize(androidGameID, enableTestMode);
    }

    /// <summary>Shows the plain video when one is ready; otherwise nothing.</summary>
    public void ShowVideoAd()
    {
        if (Advertisement.IsReady()) Advertisement.Show();
    }

    /// <summary>Shows the rewarded video when one is ready; otherwise nothing.</summary>
    public void ShowRewardedVideoAd()
    {
        if (!Advertisement.IsReady(RewardedPlacement)) return;
        Advertisement.Show(RewardedPlacement, new ShowOptions { resultCallback = HandleShowResult });
    }

    /// <summary>The rewarded video's result. Watching it grants nothing.</summary>
    public void HandleShowResult(ShowResult result) { }
}
