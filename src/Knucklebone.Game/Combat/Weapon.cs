namespace Knucklebone.Game;

/// <summary>A carried weapon: its hand model, broken remains, uses left and the attack made with it.</summary>
[Serializable]
public class Weapon
{
    public const int MaxUses = 1000;

    public string weaponName = "";

    /// <summary>The hand model template; after equipping, the copy in the holder's hand.</summary>
    public GameObject? playerHandPrefab;

    public GameObject? WeaponEndState;
    [Range(0, 1_000_000)] public int timesToUse = 1;
    public DEGENERATETYPE degenerateType = DEGENERATETYPE.DEGENERATEONUSE;
    public DamageObject? damageObject;
    public string useSound = "";
    public string breakSound = "";

    /// <summary>Called on every swing of a weapon that wears on use.</summary>
    public void useWeapon() => timesToUse = Mathf.Clamp(timesToUse - 1, 0, MaxUses);

    /// <summary>Called after a swing that hit something; the last hit then sounds like breaking.</summary>
    public void onHitSomething()
    {
        if (degenerateType == DEGENERATETYPE.DEGENERATEONHIT) timesToUse = Mathf.Clamp(timesToUse - 1, 0, MaxUses);
        if (timesToUse == 1 && damageObject is not null) damageObject.hitSFX = breakSound;
    }

    /// <summary>Leaves the broken remains where the hand model is.</summary>
    public void BreakWeapon()
    {
        if (!WeaponEndState.IsAlive()) return;
        var at = playerHandPrefab.IsAlive() ? playerHandPrefab.transform.position : Vector3.Zero;
        EngineObject.Instantiate(WeaponEndState, at, WeaponEndState.transform.rotation);
    }
}
