namespace Knucklebone.Game;

/// <summary>
/// A health bar for the player (<see cref="isPlayer"/>) or for named enemies: bosses and female fighters
/// ("Boss", "Female", "BossL1", "BossL3", "Boss8") show it with their name; the bar hides 2 s after they reach 0.
/// A bar that outlives a reload reads the fighter in play when it opens and forgets named units of an earlier attempt.
/// </summary>
public class HealthBar : Behaviour
{
    public const float HideDelayAfterDeath = 2f;

    static readonly string[] NamedTags = [UnitTags.Boss, UnitTags.Female, UnitTags.BossL1, UnitTags.BossL3, UnitTags.Boss8];

    public Text? nameField;
    public Slider? HpSlider;
    public bool isPlayer;

    LevelStamp unitLevel;

    protected override void OnEnable()
    {
        HealthSystem.onHealthChange += UpdateHealth;
        if (isPlayer)
        {
            // Changes announced while the bar was closed (a fresh fighter after a restart) were not heard.
            if (PlayerHealth.Find() is { } health && HpSlider is not null) HpSlider.value = health.percentage;
            return;
        }
        ForgetEarlierUnit();
        if (HpSlider is not null) HpSlider.gameObject.SetActive(false);
        if (nameField is not null) nameField.enabled = false;
    }

    protected override void OnDisable() => HealthSystem.onHealthChange -= UpdateHealth;

    protected override void Start()
    {
        if (HpSlider is not null) HpSlider.gameObject.SetActive(isPlayer);
    }

    protected override void Update()
    {
        if (!isPlayer) ForgetEarlierUnit();
    }

    /// <summary>A unit of a level that has since been reloaded or left: hide it, and drop its pending hide.</summary>
    void ForgetEarlierUnit()
    {
        if (!unitLevel.IsStale) return;
        unitLevel.Clear();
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
        if (!HasNamedTag(unit)) return;
        ForgetEarlierUnit();
        unitLevel.Mark();
        if (nameField is not null) nameField.enabled = true;
        if (HpSlider is not null)
        {
            HpSlider.gameObject.SetActive(true);
            HpSlider.value = percentage;
        }
        if (nameField is not null) nameField.text = unit.GetComponent<EnemyActions>()?.enemyName ?? "";
        if (percentage == 0f) Invoke(nameof(HideOnDestroy), HideDelayAfterDeath);
    }

    static bool HasNamedTag(GameObject unit)
    {
        foreach (var tag in NamedTags)
            if (unit.CompareTag(tag)) return true;
        return false;
    }

    public void HideOnDestroy()
    {
        if (HpSlider is not null) HpSlider.gameObject.SetActive(false);
        if (nameField is not null) nameField.text = "";
    }
}
