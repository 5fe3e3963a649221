namespace Knucklebone.Game;

/// <summary>
/// A health bar for the player (<see cref="isPlayer"/>) or for named enemies: bosses and female fighters
/// ("Boss", "Female", "BossL1", "BossL3", "Boss8") show it with their name; the bar hides 2 s after they reach 0.
/// </summary>
public class HealthBar : Behaviour
{
    public const float HideDelayAfterDeath = 2f;

    static readonly string[] NamedTags = [UnitTags.Boss, UnitTags.Female, UnitTags.BossL1, UnitTags.BossL3, UnitTags.Boss8];

    public Text? nameField;
    public Slider? HpSlider;
    public bool isPlayer;

    protected override void OnEnable()
    {
        HealthSystem.onHealthChange += UpdateHealth;
        if (isPlayer) return;
        if (HpSlider is not null) HpSlider.gameObject.SetActive(false);
        if (nameField is not null) nameField.enabled = false;
    }

    protected override void OnDisable() => HealthSystem.onHealthChange -= UpdateHealth;

    protected override void Start()
    {
        if (HpSlider is not null) HpSlider.gameObject.SetActive(isPlayer);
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
