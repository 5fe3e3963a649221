namespace Knucklebone.Game;

/// <summary>
/// Plays the fighter by itself, through the keyboard as a person would: once a frame it looks at the world
/// (<see cref="BotView"/>) and writes keys into the engine's input frame (<see cref="BotKeys"/>), which the input
/// manager reads in the next frame. It guards against an attack that is coming or about to come, jumps knives and
/// bottles (they cut through a guard) and jumps out of a squeeze between two enemies; faces and fights the nearest
/// enemy with punch and kick chains (ground attacks on a fallen one come by themselves); between fights it picks up
/// first aid (breaking a crate for some when hurt) and weapons, walks on into the next wave's trigger, and keeps
/// out of pits and traps. Its only chance is its own generator, seeded from the run's seed, so a run plays out the
/// same every time. Screen right is world −X: the right arrow walks toward −X, the up arrow into the street (−Z).
/// </summary>
public sealed partial class AutoplayBot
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

    /// <summary>How far the bot walks for first aid lying about.</summary>
    public const float MedkitDetour = 30f;

    /// <summary>Frames without getting this much nearer to a pickup after which it is left alone, and for how long (s).</summary>
    const int ErrandPatience = 180;
    const float ErrandHeadway = 0.3f;
    const float GiveUpFor = 20f;

    const float Near = 0.15f;

    /// <summary>How near the middle of the wave's stretch the fighter waits for enemies still to come.</summary>
    const float AreaWaitDistance = 2f;

    /// <summary>How far from a pit's edge the fighter keeps (its capsule's radius and a little).</summary>
    const float PitClearance = 0.5f;
    const float InReachAlongX = 1.45f;
    /// <summary>The punches' box is 2 m deep, centred on the fighter's lane.</summary>
    const float InReachAcross = 0.8f;

    /// <summary>An attack whose attacker stands this close along the street (and in its lane) is blocked.</summary>
    const float ThreatAlongX = 2.3f;
    const float ThreatAcross = 1.1f;

    /// <summary>An enemy in reach due to swing sooner than this is met with the guard rather than a punch.</summary>
    const float GuardLead = 0.15f;

    /// <summary>No swing lasts longer than this; an attack shown for longer is not guarded against.</summary>
    const float LongestSwing = 1.5f;

    /// <summary>A throw or a shot from nearer than this is jumped, when seen within this long of its start.</summary>
    const float PointBlank = 2.5f;
    const float ThrowJumpWithin = 0.25f;

    /// <summary>What a fallen enemy adds to its distance (squared metres) when the bot picks whom to fight.</summary>
    const float DownedPenalty = 9f;
    const float UnhittablePenalty = 10_000f;

    /// <summary>Enemies this near on both sides squeeze the fighter; it walks this far past the smaller group, a lane over.</summary>
    const float SqueezeAlongX = 2.5f;
    const float SqueezeAcross = 1.2f;
    const float SqueezeClearance = 1.5f;
    const float SqueezeLane = 1.2f;

    /// <summary>How far across the street the fighter steps to get round an enemy to its upwind side.</summary>
    const float UpwindLane = 1.1f;

    /// <summary>How far off an enemy that cannot be hit just now the fighter waits (past a boss's melee trigger).</summary>
    const float OpeningDistance = 2.3f;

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
    const float StuckDistance = 0.3f;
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
    bool kickWhenAirborne;
    // The way on along the street: −1 toward −X (screen right), +1 toward +X; 0 until the fighter is seen.
    int onward;
    int chainPresses;
    KeyCode chainKey = KeyCode.J;
    Vector3 lastPosition;
    int stuckFor;
    int stuckTries;
    int detourFrames;
    int detourSide;
    Component? errand;
    float errandBest;
    int errandFrames;
    readonly List<(Component Thing, float Until)> givenUp = new();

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

    /// <summary>Looks and writes the keys; call once a frame with the engine current (before a step, or in an update).</summary>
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

        if (KeepJumping() || KickWhenAirborne() || Guard()) return;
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
            // One on the ground waits: one on its feet close by would strike while the fighter hits the fallen.
            if (enemy.enemyState is UNITSTATE.KNOCKDOWN or UNITSTATE.KNOCKDOWNGROUNDED or UNITSTATE.GROUNDHIT) score += DownedPenalty;
            // One no blow can reach (a seated figure, a boss getting up) comes after everyone else.
            if (BotView.OutOfReachOfBlows(enemy)) score += UnhittablePenalty;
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
        if (GetOutOfASqueeze() || GetUpwind(foe) || WaitForAnOpening(foe)) return;
        if (!InReach(foe))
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
        LeanIntoTheDrift(p.X);
        if (JumpKickInstead(foe)) return;
        Attack();
    }

    /// <summary>
    /// In wind or a push zone, downwind of the enemy: round it (a lane over) to its upwind side, where the drift
    /// carries the fighter onto it during its blows instead of out of reach.
    /// </summary>
    bool GetUpwind(EnemyAIBase foe)
    {
        var at = view.PlayerPosition;
        var p = foe.transform.position;
        var drift = view.DriftAlongX(p);
        if (drift == 0) return false;
        var upwind = (p.X - at.X) * drift;
        // Upwind in its lane: the drift presses the fighter against it.
        if (upwind > 0.5f && MathF.Abs(at.Z - p.Z) < 0.2f) return false;
        var spot = new Vector3(p.X - drift * FightingDistance, 0f, p.Z);
        if (IsInHazard(spot)) return false;
        Doing = "getting upwind";
        // Past the enemy a lane over, then into its lane.
        if (upwind <= 0.5f && MathF.Abs(at.Z - p.Z) < UpwindLane * 0.8f)
            spot = new Vector3(p.X - drift * 0.5f, 0f, p.Z + (MathF.Abs(p.Z + UpwindLane) < 3f ? UpwindLane : -UpwindLane));
        WalkTo(spot, near: 0.08f);
        return true;
    }

    /// <summary>
    /// Wind or a push zone carrying the fighter away from the enemy it fights: the arrow toward the enemy (the
    /// way it faces, so it does not turn) is held against the drift, keeping it in reach.
    /// </summary>
    void LeanIntoTheDrift(float foeX)
    {
        var at = view.PlayerPosition;
        var toward = MathF.Sign(foeX - at.X);
        if (toward == 0 || view.DriftAlongX(at) != -toward || MathF.Abs(foeX - at.X) < FightingDistance * 0.8f) return;
        Doing = "fighting against the wind";
        // Screen right (−X) is the right arrow.
        keys.Hold(toward < 0 ? KeyCode.RightArrow : KeyCode.LeftArrow);
    }

    /// <summary>
    /// Enemies close on both sides: the guard covers one side only, so walk out past the smaller group (around it,
    /// a lane over) until every one of them stands on one side of the fighter.
    /// </summary>
    bool GetOutOfASqueeze()
    {
        var at = view.PlayerPosition;
        int left = 0, right = 0;
        float leftmost = at.X, rightmost = at.X, leftZ = 0f, rightZ = 0f;
        foreach (var enemy in view.Enemies)
        {
            if (enemy.enemyTactic != ENEMYTACTIC.ENGAGE || enemy.enemyState is UNITSTATE.KNOCKDOWN or UNITSTATE.KNOCKDOWNGROUNDED || BotView.OutOfReachOfBlows(enemy)) continue;
            var p = enemy.transform.position;
            // A long reach (a whip) squeezes from further off.
            var reach = MathF.Max(SqueezeAlongX, enemy.attackRangeDistance + 0.3f);
            if (MathF.Abs(p.X - at.X) > reach || MathF.Abs(p.Z - at.Z) > SqueezeAcross) continue;
            if (p.X > at.X)
            {
                left++;
                if (p.X >= leftmost) { leftmost = p.X; leftZ = p.Z; }
            }
            else
            {
                right++;
                if (p.X <= rightmost) { rightmost = p.X; rightZ = p.Z; }
            }
        }
        if (left == 0 || right == 0) return false;
        // Out past the side with fewer; on a tie toward screen left (+X), the way the fighter came.
        var towardLeft = left <= right;
        var endX = towardLeft ? leftmost + SqueezeClearance : rightmost - SqueezeClearance;
        var endZ = towardLeft ? leftZ : rightZ;
        var lane = endZ + (at.Z >= endZ ? 1f : -1f) * SqueezeLane;
        if (MathF.Abs(lane) > 3f) lane = endZ - MathF.Sign(lane - endZ) * SqueezeLane;
        if (IsInHazard(new Vector3(endX, 0f, lane))) return false;
        Doing = "getting out of a squeeze";
        WalkTo(new Vector3(endX, 0f, lane));
        return true;
    }

    /// <summary>A jump taken to kick: the kick is pressed once the fighter is off the ground; a jump that never left it is given up.</summary>
    bool KickWhenAirborne()
    {
        if (!kickWhenAirborne) return false;
        var airborne = view.PlayerState is UNITSTATE.JUMPING || view.Movement is { jumpInProgress: true };
        if (airborne && view.PlayerState != UNITSTATE.JUMPKICK)
        {
            keys.Tap(KeyCode.K);
            kickWhenAirborne = false;
            return true;
        }
        if (airborne || ++framesWaitingForTakeOff < 10) return true;
        kickWhenAirborne = false;
        framesWaitingForTakeOff = 0;
        return false;
    }

    /// <summary>
    /// An enemy that cannot be hit just now (a boss getting over a fall) is not struck at: the fighter keeps a
    /// step or two off, out of its melee reach and its trigger, facing it, until blows land again.
    /// </summary>
    bool WaitForAnOpening(EnemyAIBase foe)
    {
        if (!BotView.OutOfReachOfBlows(foe)) return false;
        var at = view.PlayerPosition;
        var p = foe.transform.position;
        Doing = "waiting for an opening";
        var side = at.X >= p.X ? 1f : -1f;
        var spot = new Vector3(p.X + side * OpeningDistance, 0f, p.Z);
        if (IsInHazard(spot)) spot = new Vector3(p.X - side * OpeningDistance, 0f, p.Z);
        if (MathF.Abs(at.X - spot.X) > 0.3f || MathF.Abs(at.Z - spot.Z) > 0.3f) WalkTo(spot);
        else if (CanAct && !view.Combat!.isFacingTarget(foe.gameObject)) Face(p.X);
        return true;
    }

    bool InDrift => view.DriftAlongX(view.PlayerPosition) != 0;

    bool InReach(EnemyAIBase enemy)
    {
        var at = view.PlayerPosition;
        var p = enemy.transform.position;
        return MathF.Abs(p.X - at.X) <= InReachAlongX && MathF.Abs(p.Z - at.Z) <= InReachAcross;
    }

    /// <summary>
    /// An enemy on its feet in reach is met with a jump kick: no enemy starts a swing at a fighter in the air, and
    /// the kick knocks down whatever it meets. The kick is pressed once the fighter is off the ground.
    /// </summary>
    bool JumpKickInstead(EnemyAIBase foe)
    {
        // One on the ground is finished with ground blows (the punch and kick keys do that by themselves).
        if (foe.enemyState is UNITSTATE.KNOCKDOWN or UNITSTATE.KNOCKDOWNGROUNDED) return false;
        // Wind carries a fighter in the air off past the enemy: blows on the ground there.
        if (InDrift) return false;
        // Just landed: the next jump comes a moment later, not a chain of blows on the ground.
        if (view.PlayerState == UNITSTATE.LAND) return true;
        if (view.PlayerState is not (UNITSTATE.IDLE or UNITSTATE.WALK or UNITSTATE.RUN or UNITSTATE.DEFEND)) return false;
        keys.Tap(KeyCode.Space);
        kickWhenAirborne = true;
        framesWaitingForTakeOff = 0;
        return true;
    }

    /// <summary>
    /// Where to stand to hit an enemy at <paramref name="p"/>: in its lane on the side the fighter is on, else on
    /// its other side, else as near its lane as the hit box's depth allows, whichever keeps out of pits and traps.
    /// </summary>
    Vector3 FightingSpot(Vector3 at, Vector3 p)
    {
        var side = at.X >= p.X ? 1f : -1f;
        // In wind or a push zone, from the side it blows from: during a blow the fighter's feet do not hold it,
        // and the drift then carries it onto the enemy, not away.
        var drift = view.DriftAlongX(p);
        if (drift != 0) side = -drift;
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
