namespace Knucklebone.Game;

/// <summary>
/// A HUD bar: with <see cref="isPlayer"/> the player's bar (portrait, name, hit points); without it the
/// boss bar, which appears when a unit tagged "Boss" changes and hides 2 s after it reaches 0.
/// </summary>
public class UIHUDHealthBar : Behaviour
{
    public const float HideDelayAfterDeath = 2f;

    public Text? nameField;
    public Image? playerPortrait;
    public Slider? HpSlider;
    public bool isPlayer;

    protected override void OnEnable() => HealthSystem.onHealthChange += UpdateHealth;

    protected override void OnDisable() => HealthSystem.onHealthChange -= UpdateHealth;

    protected override void Start()
    {
        if (!isPlayer)
        {
            Invoke(nameof(HideOnDestroy), Time.deltaTime);
            return;
        }
        var player = GameObject.FindWithTag(UnitTags.Player);
        var health = player.IsAlive() ? player.GetComponent<HealthSystem>() : null;
        if (health is null || playerPortrait is null) return;
        playerPortrait.sprite = health.HUDPortrait;
        if (nameField is not null) nameField.text = health.PlayerName;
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
