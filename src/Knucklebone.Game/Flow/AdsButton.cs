namespace Knucklebone.Game;

/// <summary>
/// A button that asks the run's ads manager for a video. Screens from templates cannot point at the
/// manager (it lives in the scene the run began in), so they point here. The button can only be
/// pressed while its ad is ready.
/// </summary>
public class AdsButton : Behaviour
{
    /// <summary>Ask for the rewarded video instead of the plain one.</summary>
    public bool rewarded;

    Button? button;

    protected override void Awake() => button = GetComponent<Button>();

    protected override void Update()
    {
        if (button is null) return;
        var ready = IsReady();
        if (button.interactable != ready) button.interactable = ready;
    }

    public bool IsReady() => AdsManager.Instance.IsAlive()
        && (rewarded ? Advertisement.IsReady(AdsManager.RewardedPlacement) : Advertisement.IsReady());

    public void ShowVideoAd()
    {
        if (AdsManager.Instance.IsAlive()) AdsManager.Instance!.ShowVideoAd();
    }

    public void ShowRewardedVideoAd()
    {
        if (AdsManager.Instance.IsAlive()) AdsManager.Instance!.ShowRewardedVideoAd();
    }

    /// <summary>The one button handler: the plain or the rewarded video, by <see cref="rewarded"/>.</summary>
    public void Show()
    {
        if (rewarded) ShowRewardedVideoAd();
        else ShowVideoAd();
    }
}
