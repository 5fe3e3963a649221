namespace Knucklebone.Game;

/// <summary>
/// The game's ads service for the whole run. It is the house-ads service: the game's own ads, shown
/// locally, with no network and no account.
/// </summary>
public static class Advertisement
{
    public static IAdsService service { get; set; } = new HouseAdsService();

    public static bool isSupported => service.isSupported;
    public static bool isInitialized => service.isInitialized;

    public static void Initialize(string gameId, bool testMode) => service.Initialize(gameId, testMode);

    public static bool IsReady() => service.IsReady();
    public static bool IsReady(string placementId) => service.IsReady(placementId);

    public static void Show() => service.Show();
    public static void Show(string placementId, ShowOptions? options) => service.Show(placementId, options);

    /// <summary>A fresh, not yet started service (a new run).</summary>
    internal static void ResetClassWideState() => service = new HouseAdsService();
}
