namespace Knucklebone.Game;

/// <summary>
/// Plays the fighter by itself, through the keyboard as a person would: before every frame it looks at the
/// world (<see cref="BotView"/>) and writes keys into the engine's input frame (<see cref="BotKeys"/>). It
/// blocks an attack that is coming at it, faces and fights the nearest enemy with punch and kick chains (ground
/// attacks on a fallen one come by themselves), picks up weapons and first aid between fights, walks on to the
/// next wave, and keeps out of pits and traps. Its only chance is its own generator, seeded from the run's seed, so a
/// run plays out the same every time.
/// Screen right is world −X: the right arrow walks toward −X, the up arrow into the street (−Z).
/// </summary>
public sealed class AutoplayBot
{
    /// <summary>How far in front of an enemy the fighter stands to hit it (the punches reach about 1.4 m).</summary>
    public const float FightingDistance = 0.95f;

    /// <summary>Hit points share under which the bot goes for first aid lying about.</summary>
    public const float LowHealth = 0.7f;

    /// <summary>Hit points share under which the bot breaks off a fight for first aid lying about.</summary>
    public const float CriticalHealth = 0.4f;

    /// <summary>How far the bot goes to break a crate for first aid, and how far from it it stands to punch it.</summary>
    public const float CrateDetour = 15f;
    const float CrateDistance = 1.0f;

    /// <summary>How far off the way a weapon may lie for the bot to fetch it.</summary>
    public const float WeaponDetour = 6f;

    const float Near = 0.15f;


    /// <summary>How far from a pit's edge the fighter keeps (its capsule's radius and a little).</summary>
    const float PitClearance = 0.5f;
    const float InReachAlongX = 1.45f;
    /// <summary>The punches' box is 2 m deep, centred on the fighter's lane.</summary>
    const float InReachAcross = 0.8f;

    /// <summary>An attack whose attacker stands this close along the street (and in its lane) is blocked.</summary>
    const float ThreatAlongX = 2.3f;
    const float ThreatAcross = 1.1f;

    /// <summary>An enemy in reach due to swing sooner than this is met with the guard rather than a punch.</summary>
    const float GuardLead = 0.25f;

    /// <summary>An attack this long overdue is held back by something; it is not waited for.</summary>
    const float OverdueAttack = 0.5f;

    /// <summary>Frames between two jumps out of a squeeze, so the fighter does not hop for ever.</summary>
    const int JumpClearEvery = 120;

    /// <summary>A thrown thing this close and coming is jumped or blocked; one closer than the second is too late to jump.</summary>
    const float ProjectileWarning = 4.5f;
    const float ProjectileTooClose = 0.9f;

    /// <summary>Frames between two presses of a chain: inside an attack, so the next one is queued.</summary>
    const int PressEvery = 9;

    /// <summary>Frames without progress on a walk after which the fighter sidesteps or jumps, and how long a sidestep lasts.</summary>
    const int StuckFrames = 60;
    const int DetourFrames = 45;

    readonly InputFrame input;
    readonly RandomSource random;
    readonly BotKeys keys = new();
    readonly BotView view = new();

    /// <summary>Frames the bot waits after the last wave for a win screen that never comes (a level that loads a scene instead).</summary>
    const int EndingFrames = 600;

    /// <summary>Frames of guard after which the fighter hits back anyway, and for how many frames.</summary>
    const int LongestGuard = 75;
    const int CounterFrames = 45;

    int framesSincePress = PressEvery;
    int guardFrames;
    int counterFrames;

    // A jump over an enemy: the side it goes to (+1 toward +X, −1 toward −X, 0 none) and how far it got.
    int jumpSide;
    int framesSinceJumpClear = JumpClearEvery;
    bool inTheAir;
    int framesWaitingForTakeOff;
    int framesSinceCleared;
    int chainPresses;
    KeyCode chainKey = KeyCode.J;
    Vector3 lastPosition;
    int stuckFor;
    int stuckTries;
    int detourFrames;
    int detourSide;

    public AutoplayBot(InputFrame input, int seed)
    {
        this.input = input;
        random = new RandomSource(seed);
    }

    /// <summary>What the bot is doing, in a few words (for logs and a failing test).</summary>
    public string Doing { get; private set; } = "waiting";

    /// <summary>The level is over: the win screen or the game-over screen is up (or the last wave is long cleared).</summary>
    public bool Finished { get; private set; }

    public BotView View => view;

    /// <summary>Looks and writes this frame's keys. Call before each engine step, with the engine current.</summary>
    public void Play()
    {
        keys.Clear();
        view.Refresh();
        Decide();
        keys.Apply(input);
    }

    /// <summary>Lets go of every key the bot holds.</summary>
    public void Stop() => keys.Release(input);

    void Decide()
    {
        if (BotView.ScreenShown("LevelComplete") || BotView.ScreenShown("GameOver"))
        {
            Finished = true;
            Doing = "done";
            return;
        }
        if (view.Waves.AllCleared)
        {
            // The level ends with its own sequence (a fade, then the win screen or the next scene): wait for it.
            Doing = "level cleared";
            if (++framesSinceCleared >= EndingFrames) Finished = true;
            return;
        }
        if (!view.HasPlayer || view.Combat!.isDead)
        {
            Doing = "waiting";
            return;
        }
        framesSincePress++;

        if (KeepJumping() || Guard()) return;
        // Badly hurt: first aid lying about comes before the next blow.
        if (view.HealthShare < CriticalHealth && FetchMedkit()) return;
        var foe = NearestEnemy();
        if (foe is not null)
        {
            Fight(foe);
            return;
        }
        if (FetchMedkit() || BreakForFirstAid() || FetchWeapon()) return;
        WalkOn();
    }

    bool CanAct => view.PlayerState is UNITSTATE.IDLE or UNITSTATE.WALK or UNITSTATE.RUN or UNITSTATE.DEFEND or UNITSTATE.LAND;

    /// <summary>
    /// Guards while something is coming, but not for ever: two enemies taking turns would keep the guard up for
    /// good, so after a long guard the fighter hits back for a moment.
    /// </summary>
    bool Guard()
    {
        if (counterFrames > 0)
        {
            counterFrames--;
            return false;
        }
        if (!BlockIfThreatened())
        {
            guardFrames = 0;
            return false;
        }
        if (++guardFrames >= LongestGuard)
        {
            guardFrames = 0;
            counterFrames = CounterFrames;
        }
        return true;
    }

    /// <summary>An enemy that has started an attack at the fighter from close by, or a thrown thing coming: guard, facing it.</summary>
    bool BlockIfThreatened()
    {
        if (!CanAct) return false;
        var at = view.PlayerPosition;
        float? threatX = null;
        var soonest = float.MaxValue;
        var fromLeft = false;
        var fromRight = false;
        foreach (var enemy in view.Enemies)
        {
            if (!view.Faces(enemy)) continue;
            var p = enemy.transform.position;
            // Most reach about 1.4 m; some (a whip, a gun, a knife to throw) reach further.
            var reach = MathF.Max(ThreatAlongX, enemy.attackRangeDistance + 1f);
            if (MathF.Abs(p.X - at.X) > reach || MathF.Abs(p.Z - at.Z) > ThreatAcross) continue;
            var wait = TimeToAttack(enemy);
            if (wait == float.MaxValue) continue;
            if (p.X > at.X) fromLeft = true;
            else fromRight = true;
            if (wait < soonest)
            {
                soonest = wait;
                threatX = p.X;
            }
        }
        if (framesSinceJumpClear++ >= JumpClearEvery && fromLeft && fromRight && view.PlayerState is UNITSTATE.IDLE or UNITSTATE.WALK or UNITSTATE.RUN or UNITSTATE.DEFEND)
        {
            // Caught between two swings, a guard covers one side only: jump over the one behind (few strike at
            // a fighter in the air), so both stand on one side after the landing.
            Doing = "jumping clear";
            keys.Tap(KeyCode.Space);
            jumpSide = view.Combat!.currentDirection == DIRECTION.Left ? -1 : 1;
            framesSinceJumpClear = 0;
            return true;
        }
        if (threatX is null && ThrowComing() is { } thrown)
        {
            // A knife or a bottle takes its hit points whatever the guard: jump it. Other things thrown are blocked.
            if (thrown is HitPointProjectile)
            {
                if (view.PlayerState is not (UNITSTATE.IDLE or UNITSTATE.WALK or UNITSTATE.RUN or UNITSTATE.DEFEND)) return false;
                Doing = "jumping a throw";
                keys.Tap(KeyCode.Space);
                return true;
            }
            threatX = thrown.transform.position.X;
        }
        if (threatX is not { } x) return false;
        Doing = "blocking";
        Face(x);
        keys.Hold(KeyCode.I);
        return true;
    }

    /// <summary>The nearest thing thrown at the fighter that will reach it soon, in its lane; spent gun shells hurt no one.</summary>
    ProjectileBase? ThrowComing()
    {
        var at = view.PlayerPosition;
        ProjectileBase? nearest = null;
        var best = ProjectileWarning;
        foreach (var projectile in view.Projectiles)
        {
            if (!projectile.IsAlive() || !projectile.enabled || projectile is ProjectileBulletShell) continue;
            var p = projectile.transform.position;
            var dx = at.X - p.X;
            // Projectiles fly along their facing: Left (+1) toward +X.
            if ((int)projectile.direction * dx <= 0f) continue;
            if (MathF.Abs(dx) < best && MathF.Abs(dx) > ProjectileTooClose && MathF.Abs(p.Z - at.Z) <= ThreatAcross)
            {
                best = MathF.Abs(dx);
                nearest = projectile;
            }
        }
        return nearest;
    }

    /// <summary>A jump taken to get clear: the arrow away from the facing is held until the landing.</summary>
    bool KeepJumping()
    {
        if (jumpSide == 0) return false;
        var airborne = view.PlayerState is UNITSTATE.JUMPING or UNITSTATE.JUMPKICK || view.Movement is { jumpInProgress: true };
        if (airborne) inTheAir = true;
        // The take-off comes with the next fixed step; a jump that never left the ground is given up.
        if (airborne || (!inTheAir && ++framesWaitingForTakeOff < 10))
        {
            // Screen right (−X) is the right arrow; the fighter faces the other way in the air and keeps facing it.
            keys.Hold(jumpSide > 0 ? KeyCode.LeftArrow : KeyCode.RightArrow);
            return true;
        }
        jumpSide = 0;
        inTheAir = false;
        framesWaitingForTakeOff = 0;
        return false;
    }

    /// <summary>
    /// Seconds until the enemy swings: 0 while its attack is under way; the rest of its pause between attacks when
    /// it stands in reach, ready to decide; never when it is busy otherwise (reeling, on the ground) or out of reach.
    /// </summary>
    static float TimeToAttack(EnemyAIBase enemy)
    {
        if (enemy.enemyState == UNITSTATE.ATTACK) return 0f;
        if (enemy.range != RANGE.ATTACKRANGE || !enemy.enableAI || enemy.enemyState is not (UNITSTATE.IDLE or UNITSTATE.WALK))
            return float.MaxValue;
        var wait = enemy.attackInterval - (Time.time - enemy.lastAttackTime);
        // An attack that comes sooner than a punch of ours lands is met with the guard; one long overdue is
        // held back by something (the fighter was in the air) and is not waited for.
        return wait < GuardLead && wait > -OverdueAttack ? MathF.Max(wait, 0f) : float.MaxValue;
    }

    EnemyAIBase? NearestEnemy()
    {
        EnemyAIBase? nearest = null;
        var best = float.MaxValue;
        var at = view.PlayerPosition;
        foreach (var enemy in view.Enemies)
        {
            var d = enemy.transform.position - at;
            // Depth counts double: crossing the street costs more than walking along it.
            var score = d.X * d.X + 4f * d.Z * d.Z;
            if (score < best)
            {
                best = score;
                nearest = enemy;
            }
        }
        return nearest;
    }

    void Fight(EnemyAIBase foe)
    {
        var at = view.PlayerPosition;
        var p = foe.transform.position;
        var alongX = MathF.Abs(p.X - at.X);
        var across = MathF.Abs(p.Z - at.Z);
        var inReach = alongX <= InReachAlongX && across <= InReachAcross;
        if (!inReach)
        {
            Doing = "closing in";
            WalkTo(FightingSpot(at, p));
            return;
        }
        if (!view.Combat!.isFacingTarget(foe.gameObject))
        {
            if (CanAct)
            {
                Doing = "turning";
                Face(p.X);
            }
            return;
        }
        Doing = "fighting";
        Attack();
    }

    /// <summary>
    /// Where to stand to hit an enemy at <paramref name="p"/>: in its lane on the side the fighter is on, else on
    /// its other side, else as near its lane as the hit box's depth allows, whichever keeps out of pits and traps.
    /// </summary>
    Vector3 FightingSpot(Vector3 at, Vector3 p)
    {
        var side = at.X >= p.X ? 1f : -1f;
        var lane = MathF.Sign(at.Z - p.Z) * (InReachAcross - 0.1f);
        Span<Vector3> spots =
        [
            new(p.X + side * FightingDistance, 0f, p.Z),
            new(p.X - side * FightingDistance, 0f, p.Z),
            new(p.X + side * FightingDistance, 0f, p.Z + lane),
            new(p.X - side * FightingDistance, 0f, p.Z + lane),
        ];
        foreach (var spot in spots)
            if (!IsInHazard(spot)) return spot;
        return spots[0];
    }

    /// <summary>Presses the chain's key at a steady beat; a chain is three presses of one key, drawn by chance.</summary>
    void Attack()
    {
        var state = view.PlayerState;
        var attacking = state is UNITSTATE.PUNCH or UNITSTATE.KICK or UNITSTATE.USEWEAPON or UNITSTATE.GROUNDPUNCH or UNITSTATE.GROUNDKICK or UNITSTATE.ATTACK;
        if (!attacking && !CanAct) return;
        if (framesSincePress < PressEvery) return;
        if (!attacking && chainPresses >= 3)
        {
            chainPresses = 0;
            // A carried weapon swings with the punch key.
            chainKey = view.Combat!.currentWeapon is not null || random.Range(0, 2) == 0 ? KeyCode.J : KeyCode.K;
        }
        if (attacking && chainPresses >= 3) return;
        keys.Tap(chainKey);
        chainPresses++;
        framesSincePress = 0;
    }

    bool FetchMedkit()
    {
        if (view.HealthShare >= LowHealth) return false;
        HealthPickup? nearest = null;
        var best = float.MaxValue;
        foreach (var kit in view.Medkits)
        {
            if (!kit.IsAlive()) continue;
            var d = Vector3.DistanceSquared(kit.transform.position, view.PlayerPosition);
            if (d < best)
            {
                best = d;
                nearest = kit;
            }
        }
        if (nearest is null) return false;
        Doing = "fetching first aid";
        // Walking onto it is enough.
        WalkTo(nearest.transform.position, near: 0.05f);
        return true;
    }

    /// <summary>Hurt, with no first aid in sight: break the nearest crate that holds some.</summary>
    bool BreakForFirstAid()
    {
        if (view.HealthShare >= LowHealth) return false;
        BreakableObject? nearest = null;
        var best = CrateDetour;
        var at = view.PlayerPosition;
        foreach (var prop in view.Breakables)
        {
            if (!prop.IsAlive() || prop.spawnItem is null || prop.spawnItem.GetComponent<HealthPickup>() is null) continue;
            var d = Vector3.Distance(prop.transform.position, at);
            if (d < best && !IsInHazard(prop.transform.position))
            {
                best = d;
                nearest = prop;
            }
        }
        if (nearest is null) return false;
        Doing = "breaking a crate";
        var p = nearest.transform.position;
        var side = at.X >= p.X ? 1f : -1f;
        var spot = new Vector3(p.X + side * CrateDistance, 0f, p.Z);
        if (MathF.Abs(at.X - spot.X) > 0.25f || MathF.Abs(at.Z - spot.Z) > 0.3f)
        {
            WalkTo(spot);
            return true;
        }
        if (!view.Combat!.isFacingTarget(nearest.gameObject))
        {
            if (CanAct) Face(p.X);
            return true;
        }
        if (CanAct && framesSincePress >= PressEvery * 2)
        {
            keys.Tap(KeyCode.J);
            framesSincePress = 0;
        }
        return true;
    }

    bool FetchWeapon()
    {
        if (view.Combat!.currentWeapon is not null) return false;
        WeaponPickup? nearest = null;
        var best = WeaponDetour;
        foreach (var pickup in view.Weapons)
        {
            if (!pickup.IsAlive() || IsInHazard(pickup.transform.position)) continue;
            var d = Vector3.Distance(pickup.transform.position, view.PlayerPosition);
            if (d < best)
            {
                best = d;
                nearest = pickup;
            }
        }
        if (nearest is null) return false;
        Doing = "fetching a weapon";
        var spot = nearest.transform.position;
        if (Vector3.Distance(spot, view.PlayerPosition) > nearest.pickUpRange * 0.6f)
        {
            WalkTo(spot);
            return true;
        }
        // In reach: the punch key picks it up.
        if (CanAct && framesSincePress >= PressEvery * 2)
        {
            keys.Tap(KeyCode.J);
            framesSincePress = 0;
        }
        return true;
    }

    /// <summary>No one to fight: on toward the next wave's start (screen right, −X), along the middle of the street.</summary>
    void WalkOn()
    {
        Doing = "walking on";
        var at = view.PlayerPosition;
        // Into the next wave's trigger (back into it when the fight carried the fighter past it), else onward.
        var goalX = view.Waves.NextTriggerX is { } x ? (MathF.Abs(at.X - x) < 0.3f ? x - 1.5f : x) : at.X - 3f;
        WalkTo(new Vector3(goalX, 0f, 0f));
    }

    /// <summary>Holds the arrows toward <paramref name="spot"/> (on the ground plane), around pits.</summary>
    void WalkTo(Vector3 spot, float near = Near)
    {
        if (!CanAct) return;
        var at = view.PlayerPosition;
        var dx = at.X - spot.X;
        var dz = at.Z - spot.Z;
        var stepX = MathF.Abs(dx) > near ? -MathF.Sign(dx) : 0;
        var stepZ = MathF.Abs(dz) > near ? -MathF.Sign(dz) : 0;
        if (detourFrames > 0)
        {
            // Something stood in the way: sidestep across the street for a moment.
            detourFrames--;
            stepZ = detourSide;
        }
        AvoidHazards(at, ref stepX, ref stepZ);
        if (stepX < 0) keys.Hold(KeyCode.RightArrow);
        else if (stepX > 0) keys.Hold(KeyCode.LeftArrow);
        if (stepZ < 0) keys.Hold(KeyCode.UpArrow);
        else if (stepZ > 0) keys.Hold(KeyCode.DownArrow);
        WatchForStuck(at, stepX != 0 || stepZ != 0);
    }

    /// <summary>A step that would end in a pit turns along its edge instead; a pit across the whole way is jumped.</summary>
    void AvoidHazards(Vector3 at, ref int stepX, ref int stepZ)
    {
        const float lookAhead = 0.8f;
        if (stepX == 0 && stepZ == 0) return;
        var next = at + new Vector3(stepX * lookAhead, 0f, stepZ * lookAhead);
        if (!IsInHazard(next, out var pit)) return;
        // Along the street past its edge, if that keeps out; never back and forth across its end.
        if (!IsInHazard(at + new Vector3(stepX * lookAhead, 0f, 0f)))
        {
            stepZ = 0;
            return;
        }
        // Straight on would fall in: go around the end of the pit nearer the middle of the street, if it has one.
        var b = pit.bounds;
        var aroundZ = MathF.Abs(b.min.Z) < MathF.Abs(b.max.Z) ? b.min.Z - 2f * PitClearance : b.max.Z + 2f * PitClearance;
        if (MathF.Abs(aroundZ) < 3.5f)
        {
            stepZ = -MathF.Sign(at.Z - aroundZ);
            stepX = 0;
            return;
        }
        // Across the whole street: jump it.
        if (CanAct && view.PlayerState != UNITSTATE.LAND) keys.Tap(KeyCode.Space);
    }

    bool IsInHazard(Vector3 p) => IsInHazard(p, out _);

    bool IsInHazard(Vector3 p, out Collider pit)
    {
        foreach (var collider in view.Hazards)
        {
            if (!collider.IsAlive() || !collider.enabled || !collider.gameObject.activeInHierarchy) continue;
            var b = collider.bounds;
            // The fighter's body reaches past its feet: keep its width away from the edge.
            if (p.X >= b.min.X - PitClearance && p.X <= b.max.X + PitClearance
                && p.Z >= b.min.Z - PitClearance && p.Z <= b.max.Z + PitClearance)
            {
                pit = collider;
                return true;
            }
        }
        pit = null!;
        return false;
    }

    /// <summary>A walk that makes no headway (a crate, a wall, an enemy in the way) tries a sidestep or a jump.</summary>
    void WatchForStuck(Vector3 at, bool walking)
    {
        if (!walking || Vector3.DistanceSquared(at, lastPosition) > 0.0004f)
        {
            stuckFor = 0;
            lastPosition = at;
            return;
        }
        if (++stuckFor < StuckFrames) return;
        stuckFor = 0;
        // Turn about: a sidestep toward the middle of the street (or away from it), then a jump.
        if (stuckTries++ % 2 == 0)
        {
            detourFrames = DetourFrames;
            detourSide = MathF.Abs(at.Z) > 1f ? -MathF.Sign(at.Z) : (stuckTries % 4 == 1 ? 1 : -1);
        }
        else if (view.PlayerState is UNITSTATE.IDLE or UNITSTATE.WALK or UNITSTATE.RUN)
        {
            keys.Tap(KeyCode.Space);
        }
    }

    /// <summary>Turns toward <paramref name="x"/> with one frame of the arrow (in the guard the fighter turns without moving).</summary>
    void Face(float x)
    {
        var d = x - view.PlayerPosition.X;
        if (MathF.Abs(d) < 0.01f) return;
        var facing = view.Combat!.currentDirection;
        if (d > 0f && facing != DIRECTION.Left) keys.Hold(KeyCode.LeftArrow);
        else if (d < 0f && facing != DIRECTION.Right) keys.Hold(KeyCode.RightArrow);
    }
}
