using System.Collections;

namespace Knucklebone.Game;

/// <summary>
/// The bridge between a unit's animation and its fighter on the parent object. Fighters drive the
/// animation, effects and pushes through it; the clips call its methods by name at chosen frames
/// (impact, end of an action, sounds, shakes, thrown objects) and it forwards them to the fighter.
/// </summary>
public class UnitAnimator : Behaviour
{
    public const string MainCameraTag = "MainCamera";
    public const float HitEffectHeight = 1.6f;
    public const float ArmourHitEffectHeight = 1f;
    public const float DefendEffectHeight = 1.3f;
    public const float DustEffectHeight = 0.13f;
    public const float HitColliderDisabledTime = 2f;
    public const float NinjaEndDelay = 0.5f;

    public DIRECTION currentDirection = DIRECTION.Right;
    public GameObject? DustEffectLand;
    public GameObject? DustEffectJump;
    public GameObject? HitEffect;
    public GameObject? DefendEffect;

    /// <summary>A prop's or partner's animation that some events play.</summary>
    public Animator? ArmourMove;

    public GameObject? Macheteobj;
    public GameObject? Macheteobj1;
    public GameObject? MacheteinHand;

    /// <summary>Muzzle flash.</summary>
    public ParticleSystem? guneffect;

    public Animator? animator;
    public bool isplayer;

    /// <summary>Local rotation kept on non-player units, so animations cannot turn the model off its offset.</summary>
    public Vector3 initalRotation = new(0f, 90f, 0f);

    public CapsuleCollider? collider;

    static readonly WaitForFixedUpdate NextFixedStep = new();

    /// <summary>This unit's sparks and dust, reused from hit to hit.</summary>
    readonly EffectPool effects = new();

    /// <summary>The layer the body collider goes back to when it is hittable again.</summary>
    int hittableLayer = UnitLayers.Hittable;

    GameObject Unit => transform.parent is { } parent ? parent.gameObject : gameObject;

    protected override void Awake()
    {
        initalRotation = new Vector3(0f, 90f, 0f);
        animator ??= GetComponent<Animator>();
        isplayer = transform.parent is { } parent && parent.gameObject.CompareTag(UnitTags.Player);
        collider = transform.parent?.gameObject.GetComponent<CapsuleCollider>();
        currentDirection = DIRECTION.Right;
        // The player's body is on its own layer, not the enemies' hittable one: give it back that layer.
        if (isplayer && collider is not null && collider.gameObject.layer != UnitLayers.NotHittable)
            hittableLayer = collider.gameObject.layer;
    }

    protected override void Start()
    {
        if (guneffect is not null) guneffect.Stop();
    }

    protected override void OnDestroy() => effects.Release();

    protected override void Update()
    {
        effects.Collect();
        if (!isplayer) transform.localRotation = Quaternion.Euler(initalRotation.X, initalRotation.Y, initalRotation.Z);
    }

    // ---- driven by the fighter ----

    public void SetAnimatorTrigger(string triggerName) => animator?.SetTrigger(triggerName);

    public void SetAnimatorBool(string name, bool state) => animator?.SetBool(name, state);

    public void SetAnimatorFloat(string name, float value) => animator?.SetFloat(name, value);

    public void SetDirection(DIRECTION dir) => currentDirection = dir;

    /// <summary>Pushes the body along the facing: full force first, easing out over 1/8 s of fixed steps.</summary>
    public void AddForce(float force)
    {
        var body = Unit.GetComponent<Rigidbody>();
        if (body is null) return;
        // Pushes come with every attack and every hit: an idle push sequence is started again.
        var push = idlePush is { Running: false } ? idlePush : idlePush = new PushSequence();
        RunCoroutine(push.Begin(force, (float)currentDirection, body));
    }

    PushSequence? idlePush;

    /// <summary>
    /// The push as a sequence: per fixed step, the velocity eases from the force toward the body's vertical
    /// velocity; written out so one object serves push after push. A push stopped with the unit's sequences
    /// never ends, so the next push makes a new one.
    /// </summary>
    sealed class PushSequence : IEnumerator
    {
        float force;
        float direction;
        Rigidbody body = null!;
        float t;
        bool waitingForStep;

        public bool Running { get; private set; }

        public object? Current { get; private set; }

        public PushSequence Begin(float pushForce, float pushDirection, Rigidbody pushed)
        {
            force = pushForce;
            direction = pushDirection;
            body = pushed;
            t = 0f;
            waitingForStep = false;
            Running = true;
            return this;
        }

        public bool MoveNext()
        {
            if (waitingForStep)
            {
                waitingForStep = false;
                if (!body.IsAlive()) return End();
                var f = Mathf.Lerp(force, body.velocity.Y, MathUtilities.Sinerp(0f, 1f, t));
                body.velocity = new Vector3(direction * f, 0f, 0f);
                t += Time.fixedDeltaTime * 8f;
                Current = null;
                return true;
            }
            if (t >= 1f) return End();
            waitingForStep = true;
            Current = NextFixedStep;
            return true;
        }

        bool End()
        {
            Running = false;
            Current = null;
            body = null!;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>
    /// The unit's blink-and-remove: after the delay its renderers blink faster and faster for 2 s, then the
    /// whole unit is destroyed. Runs on whichever component starts it.
    /// </summary>
    public IEnumerator FlickerCoroutine(float delayBeforeStart)
    {
        yield return new WaitForSeconds(delayBeforeStart);
        var unit = Unit;
        var renderers = GetComponentsInChildren<Renderer>();
        if (renderers.Length == 0)
        {
            Destroy(unit);
            yield break;
        }
        var t = 0f;
        while (true)
        {
            var f = Mathf.Lerp(15f, 35f, MathUtilities.Coserp(0f, 1f, t));
            var visible = MathF.Sin(f * Time.time) > 0f;
            foreach (var r in renderers) r.enabled = visible;
            t += Time.deltaTime * 0.5f;
            if (t >= 1f) break;
            yield return null;
        }
        foreach (var r in renderers) r.enabled = false;
        Destroy(unit);
    }

    // ---- effects ----

    public void ShowHitEffect()
    {
        SpawnEffect(HitEffect, HitEffectHeight);
        if (!CompareTag(UnitTags.Armour)) return;
        SpawnEffect(HitEffect, ArmourHitEffectHeight);
        Log.Info("Aremour effects");
    }

    public void ShowDefendEffect() => SpawnEffect(DefendEffect, DefendEffectHeight);

    /// <summary>The defend spark at a given spot (where a blow meets the guard), from the same reused copies.</summary>
    public void ShowDefendEffectAt(Vector3 position)
    {
        if (DefendEffect is not null) effects.Spawn(DefendEffect, position, DefendEffect.transform.rotation);
    }

    public void ShowDustEffectLand() => SpawnEffect(DustEffectLand, DustEffectHeight);

    public void ShowDustEffectJump() => SpawnEffect(DustEffectJump, DustEffectHeight);

    void SpawnEffect(GameObject? template, float height)
    {
        if (template is null) return;
        effects.Spawn(template, transform.position + new Vector3(0f, height, 0f), template.transform.rotation);
    }

    /// <summary>An effect of the unit's at a world pose, from this unit's reused copies.</summary>
    public void SpawnEffectAt(GameObject template, Vector3 position, Quaternion rotation) => effects.Spawn(template, position, rotation);

    // ---- animation events ----

    /// <summary>The frame of impact: the unit's own hit check runs.</summary>
    public void Check4Hit()
    {
        var unit = Unit;
        if (isplayer)
        {
            var combat = unit.GetComponent<PlayerCombat>();
            if (combat is null) Log.Warning("no player combat component found on gameObject '" + unit.name + "'.");
            else combat.CheckForHit();
            return;
        }

        var found = true;
        if (unit.CompareTag(UnitTags.Boss))
        {
            if (unit.GetComponent<BossPlayAnim>() is { } boss) boss.CheckForHit(); else found = false;
        }
        else if (unit.CompareTag(UnitTags.BossL1))
        {
            if (unit.GetComponent<BossLevel2>() is { } boss) boss.CheckForHit(); else found = false;
        }
        else if (unit.CompareTag(UnitTags.BossL3))
        {
            if (unit.GetComponent<BossLevel3>() is { } boss) boss.CheckForHit(); else found = false;
        }
        else if (unit.GetComponent<EnemyAIBase>() is { } enemy) enemy.CheckForHit();
        else found = false;
        if (!found) Log.Warning("no enemy AI component found on gameObject '" + unit.name + "'.");
    }

    /// <summary>The end of an action: the fighter returns to ready.</summary>
    public void Ready()
    {
        var unit = Unit;
        if (isplayer) unit.GetComponent<PlayerCombat>()?.Ready();
        else unit.GetComponent<EnemyAIBase>()?.Ready();
    }

    /// <summary>Plays a sound a metre above the unit's position.</summary>
    public void PlaySFX(string sfxName) => GlobalAudioPlayer.PlaySFXAtPosition(sfxName, transform.position + Vector3.UnitY);

    /// <summary>Shakes the main camera, when it can shake.</summary>
    public void CamShake(float intensity)
    {
        var camera = GameObject.FindWithTag(MainCameraTag);
        if (!camera.IsAlive()) return;
        camera.GetComponent<CamShake>()?.Shake(intensity);
    }

    /// <summary>The player's thrown or fired object, from the weapon bone (or a marker inside it).</summary>
    public void SpawnProjectile(string templateName)
    {
        var combat = Unit.GetComponent<PlayerCombat>();
        if (combat is null || combat.weaponBone is null) return;
        var marker = combat.weaponBone.GetComponentInChildren<ProjectileSpawnPos>();
        var at = marker is not null ? marker.transform.position : combat.weaponBone.position;
        var copy = SpawnFromTemplate(templateName, at);
        var projectile = copy?.GetComponent<Projectile>();
        if (projectile is null) return;
        projectile.direction = combat.currentDirection;
        if (combat.currentWeapon is { } weapon) projectile.damage = weapon.damageObject;
    }

    public void EnemyKnife(string templateName)
    {
        Log.Info("EnemyKnife");
        var enemy = Unit.GetComponent<EnemyAIBase>();
        if (enemy is null) return;
        if (SpawnAtBone(templateName, enemy.weaponBoneEnemy)?.GetComponent<ProjectileEnemy>() is { } knife)
            knife.direction = enemy.currentDirection;
    }

    public void Enemygun(string templateName)
    {
        Log.Info("Enemygun");
        var unit = Unit;
        var boss = unit.GetComponent<BossLevel2>();
        var enemy = unit.GetComponent<EnemyAIBase>();
        if (boss is null || enemy is null) return;
        if (SpawnAtBone(templateName, enemy.weaponBoneEnemy)?.GetComponent<ProjectileEnemy>() is { } bullet)
            bullet.direction = boss.currentDirection;
    }

    public void GunShell(string templateName)
    {
        Log.Info("GunShell");
        var enemy = Unit.GetComponent<EnemyAIBase>();
        if (enemy is null) return;
        if (SpawnAtBone(templateName, enemy.weaponBoneEnemy)?.GetComponent<ProjectileBulletShell>() is { } shell)
            shell.direction = enemy.currentDirection;
    }

    public void EnemyBottle(string templateName)
    {
        Log.Info("EnemyBottle");
        var enemy = Unit.GetComponent<EnemyAIBase>();
        if (enemy is null) return;
        if (SpawnAtBone(templateName, enemy.weaponBoneEnemy)?.GetComponent<ProjectileBottle>() is not { } bottle) return;
        bottle.Playanim();
        bottle.direction = enemy.currentDirection;
    }

    public void BossMachetes(string templateName)
    {
        Log.Info("BossMachetes");
        var boss = Unit.GetComponent<BossPlayAnim>();
        if (boss is null) return;
        var copy = SpawnAtBone(templateName, boss.weaponBoneEnemy);
        if (copy?.GetComponent<ProjectileMachete>() is { } machete)
        {
            machete.Playanim();
            machete.direction = boss.currentDirection;
            return;
        }
        // The heavier "Machete" lands an attack record: it flies the boss's way and the blow is the boss's.
        if (copy?.GetComponent<MacheteProjectile>() is not { } blade) return;
        blade.direction = boss.currentDirection;
        if (blade.damage is { } attack) attack.inflictor = boss.gameObject;
    }

    static GameObject? SpawnAtBone(string templateName, Transform? bone)
        => bone is null ? null : SpawnFromTemplate(templateName, bone.position);

    static GameObject? SpawnFromTemplate(string templateName, Vector3 at)
    {
        if (string.IsNullOrEmpty(templateName)) return null;
        var template = Resources.Load<GameObject>(templateName);
        return template is null ? null : ProjectilePool.Spawn(template, at, template.transform.rotation);
    }

    public void Machete()
    {
        Log.Info("In Event");
        SetMachetesActive(false);
    }

    public void Macheteactive()
    {
        Log.Info("In Event active");
        SetMachetesActive(true);
    }

    void SetMachetesActive(bool active)
    {
        Macheteobj?.SetActive(active);
        Macheteobj1?.SetActive(active);
        MacheteinHand?.SetActive(active);
    }

    public void StopGun() => guneffect?.Stop();

    public void PlayGun()
    {
        if (guneffect is null) return;
        Log.Info("PlayGun");
        guneffect.Play();
    }

    public void StopBossLevel1()
    {
        if (Unit.GetComponent<BossPlayAnim>() is { } boss) boss.enabled = false;
    }

    public void StopAi()
    {
        if (ArmourMove is null) return;
        ArmourMove.Play("ArmourMove");
        Log.Info("AI is stop");
    }

    public void JumpNina()
    {
        Log.Info("NinjaJump");
        ArmourMove?.Play("NinjaJump");
    }

    public void JumpNinjathome()
    {
        Log.Info("JumpNinjathome");
        ArmourMove?.Play("ATHomeNinja");
    }

    public void InvokeNinjaEnd() => Invoke(nameof(JumpNinaEnd), NinjaEndDelay);

    public void JumpNinaEnd()
    {
        Log.Info("JumpNinaEnd");
        if (GetComponent<Animator>() is { } own) own.applyRootMotion = false;
    }

    /// <summary>Makes the unit unhittable for 2 s.</summary>
    public void DisableHitCollider()
    {
        Log.Info("DisableHitCollider");
        if (collider is null) return;
        collider.gameObject.layer = UnitLayers.NotHittable;
        Invoke(nameof(EnableHitCollider), HitColliderDisabledTime);
    }

    public void EnableHitCollider()
    {
        Log.Info("EnableHitCollider");
        if (collider is null) return;
        collider.gameObject.layer = hittableLayer;
    }
}
