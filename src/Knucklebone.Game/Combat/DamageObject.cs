namespace Knucklebone.Game;

/// <summary>
/// One attack, shared by reference between the attacker and every victim. The attacker writes
/// <see cref="inflictor"/> when it starts the attack; victims only read it.
/// </summary>
[Serializable]
public class DamageObject
{
    public string animTrigger = "";
    public int damage;
    public float duration = 1f;
    public float comboResetTime = 0.5f;
    public float forwardForce;
    public float knockBackForce;
    public string hitSFX = "";
    public bool knockDown;
    public bool slowMotionEffect;
    public bool DefenceOverride;
    public bool isGroundAttack;
    public AnimationClip? animationClip;
    public float animationSpeed = 1f;
    public float CollSize;
    public float collDistance;
    public float collHeight;
    public float hitTime;
    public GameObject? inflictor;

    /// <summary>Designer-made records come from the scene data with their stored values.</summary>
    public DamageObject() { }

    public DamageObject(int damage, GameObject? inflictor)
    {
        this.damage = damage;
        this.inflictor = inflictor;
    }
}
