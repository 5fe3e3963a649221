namespace Knucklebone.Game;

/// <summary>
/// A unit's hit points. Every change is announced on the class-wide <see cref="onHealthChange"/> event
/// (percentage, unit root); reaching 0 sends "Death" to every component of the unit.
/// </summary>
public class HealthSystem : Behaviour
{
    public const string DeathMessage = "Death";

    [Range(0, 1_000_000)] public int MaxHp = 20;
    [Range(0, 1_000_000)] public int CurrentHp = 20;

    /// <summary>Damage is ignored; listeners still hear about the (unchanged) hit points.</summary>
    public bool invulnerable;

    public Sprite? HUDPortrait;
    public string PlayerName = "";

    /// <summary>Raised with the hit points as a fraction of the maximum and the unit's root object.</summary>
    public static event Action<float, GameObject>? onHealthChange;

    /// <summary>Forgets every listener of the health change (see <see cref="ClassWideState"/>).</summary>
    internal static void ResetClassWideState() => onHealthChange = null;

    /// <summary>CurrentHp as a fraction of MaxHp; 0 for a unit without a maximum.</summary>
    public float percentage => MaxHp > 0 ? 1f / MaxHp * CurrentHp : 0f;

    protected override void Start() => SendHealthUpdateEvent();

    public void SubstractHealth(int damage)
    {
        if (!invulnerable)
        {
            CurrentHp = Mathf.Clamp(CurrentHp - damage, 0, MaxHp);
            if (CurrentHp == 0) gameObject.SendMessage(DeathMessage);
        }
        SendHealthUpdateEvent();
    }

    public void AddHealth(int amount)
    {
        CurrentHp = Mathf.Clamp(CurrentHp + amount, 0, MaxHp);
        SendHealthUpdateEvent();
    }

    public void SendHealthUpdateEvent() => onHealthChange?.Invoke(percentage, gameObject);

    public bool isDead() => CurrentHp == 0;
}
