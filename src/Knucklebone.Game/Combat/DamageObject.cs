namespace Knucklebone.Game;

/// <summary>
/// One attack, shared by reference between the attacker and every victim. The attacker writes
/// <see cref="inflictor"/> when it starts the attack; victims only read it.
/// </summary>
[Serializable]
public class DamageObject
{
    public string animTrigger = "";
    [Range(0, 1_000_000)] public int damage;
    [Range(0, 60)] public float duration = 1f;
    [Range(0, 60)] public float comboResetTime = 0.5f;
    [Range(-1000, 1000)] public float forwardForce;
    [Range(-1000, 1000)] public float knockBackForce;
    public string hitSFX = "";
    public bool knockDown;
    public bool slowMotionEffect;
    public bool DefenceOverride;
    public bool isGroundAttack;
    public AnimationClip? animationClip;
    [Range(0, 100)] public float animationSpeed = 1f;
    [Range(0, 100)] public float CollSize;
    [Range(-100, 100)] public float collDistance;
    [Range(-100, 100)] public float collHeight;
    [Range(0, 60)] public float hitTime;
    public GameObject? inflictor;

    /// <summary>Designer-made records come from the scene data with their stored values.</summary>
    public DamageObject() { }

    public DamageObject(int damage, GameObject? inflictor)
    {
        this.damage = damage;
        this.inflictor = inflictor;
    }
}
