using Knucklebone.Engine;
using Knucklebone.Game;

namespace Knucklebone.Bench;

/// <summary>
/// Fights a crowd the way a player would: turns to the nearest standing enemy, walks up to it and throws
/// punch and kick chains (keys held across frames, attacks tapped). A first-aid refill keeps the fighter
/// going for ever. Screen right is world −X, so the left arrow walks toward +X.
/// </summary>
internal sealed class CrowdPilot
{
    /// <summary>Close enough along the street to swing at an enemy.</summary>
    const float Reach = 1.1f;

    /// <summary>Lined up across the street while walking up; a swing still lands a little further off.</summary>
    const float Depth = 0.35f;
    const float HitDepth = 0.8f;

    /// <summary>Frames between attack taps: a chain of three punches, then three kicks.</summary>
    const int Beat = 14;

    /// <summary>
    /// How far along the street from the crowd's centre the fighter keeps to: chasing the ones knocked far
    /// away would carry him down the street, away from the crowd, and he would stop swinging.
    /// </summary>
    public const float Leash = 5f;

    /// <summary>The part of the street across it the fighter keeps to, clear of the kerb and the front wall.</summary>
    public const float MinZ = -3.3f, MaxZ = 2.2f;

    readonly Vector3 centre;
    readonly float minX, maxX;

    readonly InputFrame input;
    readonly List<EnemyAIBase> enemies;
    GameObject? player;
    PlayerCombat? combat;
    UnitState? state;
    HealthSystem? health;
    int lastHp;
    int frame;
    int taps;

    public CrowdPilot(InputFrame input, List<EnemyAIBase> enemies, Vector3 centre)
    {
        this.input = input;
        this.enemies = enemies;
        this.centre = centre;
        minX = centre.X - Leash;
        maxX = centre.X + Leash;
    }

    /// <summary>Blows the enemies landed on the fighter (hit points lost).</summary>
    public int BlowsTaken { get; private set; }

    /// <summary>Attacks the fighter started.</summary>
    public int Swings => taps;

    public GameObject? Player => player;

    public Vector3 LastPosition { get; private set; }

    /// <summary>Where the enemy the fighter went for last stood (NaN when none was in bounds).</summary>
    public Vector3 LastFoe { get; private set; }

    public void Play()
    {
        frame++;
        if (!player.IsAlive())
        {
            player = GameObject.FindWithTag(UnitTags.Player);
            if (!player.IsAlive()) return;
            combat = player.GetComponent<PlayerCombat>();
            state = player.GetComponent<UnitState>();
            health = player.GetComponent<HealthSystem>();
            lastHp = health!.CurrentHp;
        }
        Watch();
        LastPosition = player!.transform.position;
        var foe = Nearest();
        LastFoe = foe is not null ? foe.transform.position : new Vector3(float.NaN);
        var left = false;
        var right = false;
        var up = false;
        var down = false;
        var free = state!.currentState is UNITSTATE.IDLE or UNITSTATE.WALK or UNITSTATE.RUN;
        var here = player!.transform.position;
        var to = foe is not null ? foe.transform.position - here : Vector3.Zero;
        var inReach = foe is not null && MathF.Abs(to.X) <= Reach && MathF.Abs(to.Z) <= HitDepth;
        var outside = here.X < minX || here.X > maxX || here.Z < MinZ || here.Z > MaxZ;
        if (!free) { }
        else if (outside)
        {
            // Back into the fighting ground before swinging at or chasing anyone.
            left = here.X < minX;
            right = here.X > maxX;
            down = here.Z < MinZ;
            up = here.Z > MaxZ;
        }
        else if (inReach)
        {
            // Turn to it (the left arrow faces +X) and swing: a chain of punches, then one of kicks.
            var wanted = to.X >= 0f ? DIRECTION.Left : DIRECTION.Right;
            if (combat!.currentDirection != wanted)
            {
                left = wanted == DIRECTION.Left;
                right = !left;
            }
            if (frame % Beat == 0)
            {
                input.TapKey(taps % 6 < 3 ? KeyCode.J : KeyCode.K);
                taps++;
            }
        }
        else if (foe is not null)
        {
            left = to.X > Reach;
            right = to.X < -Reach;
            down = to.Z > Depth;
            up = to.Z < -Depth;
        }
        input.SetKey(KeyCode.LeftArrow, left);
        input.SetKey(KeyCode.RightArrow, right);
        input.SetKey(KeyCode.UpArrow, up);
        input.SetKey(KeyCode.DownArrow, down);
    }

    /// <summary>
    /// A fighter knocked onto the heads of a packed crowd never touches the street, so his fall never ends;
    /// after this long in the air he is set down on the street under where he is.
    /// </summary>
    const int StuckFallFrames = 300;

    int fallFrames;

    /// <summary>Times the fighter had to be set down off the crowd.</summary>
    public int SetDowns { get; private set; }

    /// <summary>
    /// Juggled from blow to blow, a fighter can be carried down the street with the crowd at his heels and
    /// never get a free frame to walk back; this far from the centre he is set back on it.
    /// </summary>
    const float CarriedOff = 2f * Leash;

    /// <summary>Times the fighter was carried off and set back at the centre.</summary>
    public int SetBacks { get; private set; }

    void Watch()
    {
        var pos = player!.transform.position;
        if (MathF.Abs(pos.X - centre.X) > CarriedOff)
        {
            player.transform.position = new Vector3(centre.X, 0.02f, pos.Z);
            SetBacks++;
        }
        fallFrames = state!.currentState == UNITSTATE.KNOCKDOWN ? fallFrames + 1 : 0;
        if (fallFrames > StuckFallFrames)
        {
            var at = player!.transform.position;
            player.transform.position = new Vector3(at.X, 0.02f, at.Z);
            fallFrames = 0;
            SetDowns++;
        }
        var hp = health!.CurrentHp;
        if (hp < lastHp) BlowsTaken++;
        // First aid: the fight goes on for ever.
        if (hp < health.MaxHp / 2) health.CurrentHp = hp = health.MaxHp;
        lastHp = hp;
    }

    EnemyAIBase? Nearest()
    {
        EnemyAIBase? best = null;
        var bestDistance = float.MaxValue;
        var at = player!.transform.position;
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (!enemy.IsAlive() || enemy.isDead) continue;
            // One knocked far from the crowd is left to come back: the fighter does not follow, though he
            // still hits one within reach wherever a blow has knocked him.
            var there = enemy.transform.position;
            var x = there.X;
            var reachable = MathF.Abs(x - at.X) <= Reach && MathF.Abs(there.Z - at.Z) <= HitDepth;
            if (!reachable && (x < minX - Reach || x > maxX + Reach)) continue;
            var d = Vector3.DistanceSquared(there, at);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = enemy;
            }
        }
        return best;
    }

    public override string ToString()
        => $"player {LastPosition.X:F2},{LastPosition.Y:F2},{LastPosition.Z:F2} {state?.currentState} hp {health?.CurrentHp}, swings {Swings}, blows taken {BlowsTaken}, set down {SetDowns}, set back {SetBacks}, foe at {LastFoe.X:F2},{LastFoe.Z:F2}";
}
