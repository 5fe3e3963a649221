namespace Knucklebone.Game;

/// <summary>
/// The game's own ads: a full-window panel advertising the costume store or a level, with a countdown in
/// real time, so it runs on screens that freeze the game. The plain "video" placement can be skipped after
/// a few seconds, "rewardedVideo" cannot. Nothing is fetched and nothing is counted anywhere.
/// </summary>
public sealed class HouseAdsService : IAdsService
{
    public const string DefaultPlacement = "video";
    public const string RewardedPlacement = "rewardedVideo";

    public static readonly HouseAdPlacement Video = new(DefaultPlacement, Length: 10f, SkippableAfter: 5f);
    public static readonly HouseAdPlacement RewardedVideo = new(RewardedPlacement, Length: 15f, SkippableAfter: null);

    static readonly HouseAdSpot[] Spots =
    [
        new("THE COSTUME STORE", "New looks for your fighter. Spend your coins in the Shop.",
            new Color(0.12f, 0.06f, 0.2f), new Color(0.95f, 0.75f, 0.25f)),
        new("EIGHT LEVELS TO CLEAR", "Beat the street, unlock the next level. How far can you go?",
            new Color(0.05f, 0.12f, 0.2f), new Color(0.35f, 0.85f, 0.95f)),
        new("THE WARDROBE", "Tops, trousers and shoes for every fight. Try them on in the Shop.",
            new Color(0.18f, 0.06f, 0.06f), new Color(0.95f, 0.45f, 0.35f)),
    ];

    readonly Dictionary<string, HouseAdPlacement> placements = new(StringComparer.Ordinal)
    {
        [Video.Id] = Video,
        [RewardedVideo.Id] = RewardedVideo,
    };

    HouseAdPanel? playing;
    int shown;

    public bool isSupported => true;
    public bool isInitialized { get; private set; }
    public string gameId { get; private set; } = "";
    public bool testMode { get; private set; }

    /// <summary>The ad on screen now, or null.</summary>
    public HouseAdPanel? Playing => playing.IsAlive() ? playing : null;

    public void Initialize(string gameId, bool testMode)
    {
        ArgumentException.ThrowIfNullOrEmpty(gameId);
        this.gameId = gameId;
        this.testMode = testMode;
        isInitialized = true;
    }

    public bool IsReady() => IsReady(DefaultPlacement);

    public bool IsReady(string placementId) =>
        isInitialized && placementId is not null && placements.ContainsKey(placementId) && Playing is null;

    public void Show() => Show(DefaultPlacement, null);

    public void Show(string placementId, ShowOptions? options)
    {
        var callback = options?.resultCallback;
        if (!isInitialized) { Fail(callback, "the ads service is not initialised"); return; }
        if (placementId is null || !placements.TryGetValue(placementId, out var placement)) { Fail(callback, $"no placement \"{placementId}\""); return; }
        if (Playing is not null) { Fail(callback, "another ad is playing"); return; }

        var spot = Spots[shown % Spots.Length];
        shown++;
        playing = HouseAdPanel.Open(placement, spot, testMode, result =>
        {
            playing = null;
            callback?.Invoke(result);
        });
    }

    static void Fail(Action<ShowResult>? callback, string why)
    {
        Log.Warning("House ad not shown: " + why + ".");
        callback?.Invoke(ShowResult.Failed);
    }
}
