namespace Knucklebone.Game;

/// <summary>A video-ads service: started once with the game's identifier, then asked per placement.</summary>
public interface IAdsService
{
    bool isSupported { get; }
    bool isInitialized { get; }

    void Initialize(string gameId, bool testMode);

    /// <summary>True when the default placement can be shown now.</summary>
    bool IsReady();

    bool IsReady(string placementId);

    /// <summary>Shows the default placement; nobody hears the result.</summary>
    void Show();

    /// <summary>Shows a placement; the result reaches <see cref="ShowOptions.resultCallback"/> (at once when it fails).</summary>
    void Show(string placementId, ShowOptions? options);
}
