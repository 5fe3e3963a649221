namespace Knucklebone.Game;

/// <summary>
/// A HUD bar: with <see cref="isPlayer"/> the player's bar (portrait, name, hit points); without it the
/// boss bar, which appears when a unit tagged "Boss" changes and hides 2 s after it reaches 0.
/// The HUD outlives reloads of the level: the player's bar reads the fighter in play whenever it opens,
/// and the boss bar forgets a boss of an earlier attempt.
/// </summary>
public class UIHUDHealthBar : Behaviour
{
    public const float HideDelayAfterDeath = 2f;

    public Text? nameField;
    public Image? playerPortrait;

    /// <summary>A face drawn in shapes over the portrait: shown for fighters without a HUDPortrait picture.</summary>
    public GameObject? drawnPortrait;
    public Slider? HpSlider;
    public bool isPlayer;

    LevelStamp bossLevel;

    protected override void OnEnable()
    {
        HealthSystem.onHealthChange += UpdateHealth;
        // Changes announced while the HUD was closed (a fresh fighter after a restart) were not heard.
        if (isPlayer) ShowPlayer();
        else ForgetEarlierBoss();
    }

    protected override void OnDisable() => HealthSystem.onHealthChange -= UpdateHealth;

    protected override void Start()
    {
        if (!isPlayer)
        {
            Invoke(nameof(HideOnDestroy), Time.deltaTime);
            return;
        }
        ShowPlayer();
    }

    protected override void Update()
    {
        if (!isPlayer) ForgetEarlierBoss();
    }

    /// <summary>The fighter in play: its hit points, and its portrait and name when the bar has a portrait.</summary>
    void ShowPlayer()
    {
        var health = PlayerHealth.Find();
        if (health is null) return;
        if (HpSlider is not null) HpSlider.value = health.percentage;
        if (playerPortrait is null) return;
        var picture = health.HUDPortrait;
        if (picture is not null) playerPortrait.sprite = picture;
        if (drawnPortrait.IsAlive()) drawnPortrait.SetActive(picture is null);
        if (nameField is not null) nameField.text = health.PlayerName;
    }

    /// <summary>A boss of a level that has since been reloaded or left: hide it, and drop its pending hide.</summary>
    void ForgetEarlierBoss()
    {
        if (!bossLevel.IsStale) return;
        bossLevel.Clear();
        CancelInvoke(nameof(HideOnDestroy));
        HideOnDestroy();
    }

    public void UpdateHealth(float percentage, GameObject unit)
    {
        if (!unit.IsAlive()) return;
        if (isPlayer)
        {
            if (unit.CompareTag(UnitTags.Player) && HpSlider is not null) HpSlider.value = percentage;
            return;
        }
        if (!unit.CompareTag(UnitTags.Boss)) return;
        ForgetEarlierBoss();
        bossLevel.Mark();
        if (HpSlider is not null)
        {
            HpSlider.gameObject.SetActive(true);
            HpSlider.value = percentage;
        }
        if (nameField is not null) nameField.text = unit.GetComponent<EnemyActions>()?.enemyName ?? "";
        if (percentage == 0f) Invoke(nameof(HideOnDestroy), HideDelayAfterDeath);
    }

    public void HideOnDestroy()
    {
        if (HpSlider is not null) HpSlider.gameObject.SetActive(false);
        if (nameField is not null) nameField.text = "";
    }
}
