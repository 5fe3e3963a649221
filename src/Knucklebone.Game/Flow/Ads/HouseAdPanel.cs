namespace Knucklebone.Game;

/// <summary>
/// One house ad on screen: a full-window panel above everything (it takes every click), a headline that
/// pulses over sliding stripes, a countdown and a progress bar, and for skippable ads a skip button that
/// wakes up after a few seconds. It counts real time, so it plays on screens that freeze the game, and
/// reports its result once: finished at the end, skipped by the button (or Enter, Esc, the gamepad's B),
/// failed if it is removed before either.
/// </summary>
public sealed class HouseAdPanel : Behaviour
{
    public const int SortingOrder = 10_000;
    public const string TestBadge = "TEST AD";
    const int StripeCount = 6;
    const float StripeSpeed = 160f;
    const float StripeSpacing = 1920f / StripeCount;

    HouseAdPlacement placement = HouseAdsService.Video;
    Action<ShowResult>? report;
    Text? headline;
    Text? countdown;
    Image? progress;
    Button? skip;
    Text? skipLabel;
    readonly RectTransform[] stripes = new RectTransform[StripeCount];
    Color accent = Color.white;
    float elapsed;
    bool closed;

    public HouseAdPlacement Placement => placement;

    /// <summary>True while an ad covers the window: the screens under it leave their keys alone.</summary>
    public static bool AnyOpen => FindObjectOfType<HouseAdPanel>() is not null;

    /// <summary>Real seconds the ad has played.</summary>
    public float Elapsed => elapsed;

    public float Remaining => MathF.Max(0f, placement.Length - elapsed);

    public bool CanSkip => placement.SkippableAfter is { } after && elapsed >= after;

    public string Headline => headline?.text ?? "";

    public bool ShowsTestBadge { get; private set; }

    /// <summary>Opens an ad above every scene; <paramref name="report"/> hears how it ended.</summary>
    public static HouseAdPanel Open(HouseAdPlacement placement, HouseAdSpot spot, bool testMode, Action<ShowResult> report)
    {
        var root = new GameObject("HouseAd");
        Stretch(root.AddComponent<RectTransform>());
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        // The backdrop takes every click, so nothing behind the ad can be pressed while it plays.
        root.AddComponent<Image>().color = spot.Backdrop;
        // The keys and the gamepad stay on the ad too: only its skip button can take focus, and Esc or B skip.
        var navigation = root.AddComponent<NavigationPanel>();
        DontDestroyOnLoad(root);

        var panel = root.AddComponent<HouseAdPanel>();
        panel.placement = placement;
        panel.report = report;
        panel.accent = spot.Accent;
        panel.Build(spot, testMode);
        navigation.firstSelected = panel.skip;
        navigation.onCancel.AddListener(panel.Skip);
        return panel;
    }

    void Build(HouseAdSpot spot, bool testMode)
    {
        var stripeColor = new Color(accent.r, accent.g, accent.b, 0.12f);
        for (var i = 0; i < StripeCount; i++)
        {
            var stripe = Child("Stripe" + i, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(i * StripeSpacing, 0f), new Vector2(StripeSpacing * 0.45f, 0f));
            stripe.gameObject.AddComponent<Image>().color = stripeColor;
            stripe.gameObject.GetComponent<Image>()!.raycastTarget = false;
            stripes[i] = stripe;
        }

        headline = Label("Headline", spot.Headline, 120, accent, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0f, 90f), new Vector2(1800f, 180f));
        headline.fontStyle = FontStyle.Bold;
        Label("Line", spot.Line, 48, Color.white, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(1700f, 100f));
        Label("Maker", "KNUCKLEBONE", 36, new Color(1f, 1f, 1f, 0.6f), TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0f, -170f), new Vector2(800f, 60f));

        if (testMode)
        {
            ShowsTestBadge = true;
            var badge = Child("TestBadge", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(260f, 70f));
            var badgeImage = badge.gameObject.AddComponent<Image>();
            badgeImage.color = new Color(0.8f, 0.1f, 0.1f);
            badgeImage.raycastTarget = false;
            LabelUnder(badge, TestBadge, 40, Color.white).fontStyle = FontStyle.Bold;
        }

        countdown = Label("Countdown", "", 40, Color.white, TextAnchor.MiddleLeft, new Vector2(0f, 0f), new Vector2(60f + 300f, 110f), new Vector2(600f, 60f));

        var bar = Child("Progress", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(-120f, 16f));
        var track = bar.gameObject.AddComponent<Image>();
        track.color = new Color(1f, 1f, 1f, 0.2f);
        track.raycastTarget = false;
        var fill = Child("Fill", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, bar);
        progress = fill.gameObject.AddComponent<Image>();
        progress.color = accent;
        progress.raycastTarget = false;
        progress.type = Image.ImageType.Filled;
        progress.fillMethod = Image.FillShape.Horizontal;
        progress.fillAmount = 0f;

        if (placement.Skippable)
        {
            var button = Child("Skip", new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-60f, 80f), new Vector2(320f, 90f));
            button.gameObject.AddComponent<Image>().color = new Color(0.15f, 0.15f, 0.15f, 0.9f);
            skip = button.gameObject.AddComponent<Button>();
            skip.interactable = false;
            skip.onClick.AddListener(Skip);
            skipLabel = LabelUnder(button, "", 36, Color.white);
        }
        Refresh();
    }

    protected override void Update()
    {
        elapsed += Time.unscaledDeltaTime;
        if (elapsed >= placement.Length)
        {
            Close(ShowResult.Finished);
            return;
        }
        if (CanSkip && Input.GetKeyDown(KeyCode.Return))
        {
            Skip();
            return;
        }
        Refresh();
        Animate();
    }

    /// <summary>The skip button: closes the ad once it may be skipped; before that (or on a rewarded ad) nothing.</summary>
    public void Skip()
    {
        if (CanSkip) Close(ShowResult.Skipped);
    }

    void Refresh()
    {
        if (countdown is not null) countdown.text = "Ad ends in " + MathF.Ceiling(Remaining).ToString("0", System.Globalization.CultureInfo.InvariantCulture);
        if (progress is not null) progress.fillAmount = placement.Length <= 0f ? 1f : elapsed / placement.Length;
        if (skip is null || skipLabel is null) return;
        skip.interactable = CanSkip;
        skipLabel.text = CanSkip ? "SKIP AD  >" : "Skip in " + MathF.Ceiling(placement.SkippableAfter!.Value - elapsed).ToString("0", System.Globalization.CultureInfo.InvariantCulture);
    }

    void Animate()
    {
        for (var i = 0; i < StripeCount; i++)
        {
            var x = (i * StripeSpacing + elapsed * StripeSpeed) % (StripeSpacing * StripeCount);
            stripes[i].anchoredPosition = new Vector2(x - StripeSpacing * 0.5f, 0f);
        }
        if (headline is null) return;
        var glow = 0.8f + 0.2f * MathF.Sin(elapsed * 4f);
        headline.color = new Color(accent.r * glow, accent.g * glow, accent.b * glow);
    }

    void Close(ShowResult result)
    {
        if (closed) return;
        closed = true;
        var heard = report;
        report = null;
        Destroy(gameObject);
        heard?.Invoke(result);
    }

    protected override void OnDestroy()
    {
        // Taken away before it ended (the game closing): whoever asked still hears of it.
        var heard = report;
        report = null;
        heard?.Invoke(ShowResult.Failed);
    }

    static void Stretch(RectTransform rect)
    {
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = Vector2.Zero;
        rect.anchoredPosition = Vector2.Zero;
    }

    RectTransform Child(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Component? parent = null)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        go.transform.SetParent((parent ?? this).transform, false);
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = pivot;
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        return rect;
    }

    Text Label(string name, string text, int size, Color color, TextAnchor alignment, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var rect = Child(name, anchor, anchor, new Vector2(0.5f, 0.5f), position, box);
        var label = rect.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        label.raycastTarget = false;
        return label;
    }

    Text LabelUnder(RectTransform parent, string text, int size, Color color)
    {
        var rect = Child("Label", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, parent);
        var label = rect.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        return label;
    }
}
