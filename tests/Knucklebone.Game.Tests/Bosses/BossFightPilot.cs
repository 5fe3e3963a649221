namespace Knucklebone.Game.Tests;

/// <summary>
/// A scripted player at the keyboard for a boss fight, as a decent player fights one: it walks up to the boss
/// along the street and into his depth, stands just inside punching reach and punches in combos (the third punch
/// floors him), backs off a step when pressed against him, and steps out of the lane of a machete or bullet on its
/// way (they cannot be blocked) or when it sees the boss wind up a throw or a shot. Only keys reach the game, through the level's input manager.
/// </summary>
sealed class BossFightPilot(GameWorld world, GameObject boss)
{
    const float Reach = 1.45f;
    const float TooClose = 0.9f;
    const float DepthTolerance = 0.35f;
    const float ThreatDistance = 6f;
    const float LaneHalfWidth = 0.9f;

    static readonly KeyCode[] Keys = [KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.J];

    readonly HashSet<KeyCode> held = new();
    int frame;

    public int Punches { get; private set; }
    public int Dodges { get; private set; }

    /// <summary>One frame of play: decides the keys, then steps the world.</summary>
    public void Step()
    {
        frame++;
        held.Clear();
        var player = GameObject.FindWithTag(UnitTags.Player);
        if (player.IsAlive() && boss.IsAlive()) Decide(player);
        // Each key is set once a frame, so a key held from frame to frame is never seen released between.
        foreach (var key in Keys) world.Input.SetKey(key, held.Contains(key));
        world.Step();
    }

    void Decide(GameObject player)
    {
        var p = player.transform.position;
        if ((ThreatLane(p) ?? WindingUp(p)) is { } laneZ)
        {
            // Out of the lane, toward the side with more street (the street's depth runs from about -4 to 3).
            held.Add(laneZ > -0.5f ? KeyCode.UpArrow : KeyCode.DownArrow);
            Dodges++;
            return;
        }
        var b = boss.transform.position;
        float dx = b.X - p.X, dz = b.Z - p.Z;
        // Screen left is +x: the left arrow walks toward larger x. Up walks into the depth, toward the shop fronts (-z).
        var ax = MathF.Abs(dx);
        if (ax > Reach) held.Add(dx > 0 ? KeyCode.LeftArrow : KeyCode.RightArrow);
        else if (ax < TooClose) held.Add(dx > 0 ? KeyCode.RightArrow : KeyCode.LeftArrow);
        if (MathF.Abs(dz) > DepthTolerance) held.Add(dz < 0 ? KeyCode.UpArrow : KeyCode.DownArrow);

        if (ax <= Reach + 0.2f && MathF.Abs(dz) <= DepthTolerance + 0.2f && frame % 4 == 0)
        {
            // Backing off a step turns the fighter round: face the boss again before punching.
            var toBoss = dx > 0 ? DIRECTION.Left : DIRECTION.Right;
            if (player.GetComponent<PlayerCombat>()?.currentDirection != toBoss)
            {
                held.Add(dx > 0 ? KeyCode.LeftArrow : KeyCode.RightArrow);
                return;
            }
            held.Add(KeyCode.J);
            Punches++;
        }
    }

    /// <summary>The boss's depth while he winds up a throw or a shot at the player in his lane (the tell a player watches for).</summary>
    float? WindingUp(Vector3 p)
    {
        var model = boss.GetComponentInChildren<Animator>();
        if (model is null) return null;
        var state = model.GetCurrentStateName();
        if (state != "MacheteThrow" && state != "GunShoot") return null;
        // Before the release (0.58 s of the 1.35-s throw, 0.3 s of the 0.85-s shot), while the player stands in his lane.
        if (model.GetCurrentStateNormalizedTime() > 0.45f) return null;
        var b = boss.transform.position;
        return MathF.Abs(p.Z - b.Z) < LaneHalfWidth ? b.Z : null;
    }

    /// <summary>The depth of an enemy projectile flying at the player in its lane, if one is close.</summary>
    static float? ThreatLane(Vector3 p)
    {
        foreach (var projectile in EngineObject.FindObjectsOfType<HitPointProjectile>())
        {
            var at = projectile.transform.position;
            var toPlayer = p.X - at.X;
            if (MathF.Abs(toPlayer) < ThreatDistance && MathF.Sign(toPlayer) == MathF.Sign((float)projectile.direction)
                && MathF.Abs(p.Z - at.Z) < LaneHalfWidth)
                return at.Z;
        }
        return null;
    }
}
