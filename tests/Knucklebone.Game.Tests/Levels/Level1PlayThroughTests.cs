namespace Knucklebone.Game.Tests;

/// <summary>
/// Level 1 played through with the keys a person presses: a pilot that looks at where the enemies stand walks
/// up to the nearest one, turns to it and throws punch and kick chains, and walks on to the right once a wave
/// is down. The level must be winnable so, without a continue. The pilot neither runs, jumps nor picks up
/// weapons, and with about half the seeds it falls, mostly in the last wave, the hardest.
/// </summary>
public sealed class Level1PlayThroughTests
{
    [Fact]
    public void A_fighter_steered_by_keys_alone_clears_level_1_without_dying()
    {
        // Each seed plays out the same every time; the first that clears the level ends the test.
        var runs = new List<string>();
        for (var seed = 1; seed <= 8; seed++)
        {
            using var world = new GameWorld(seed);
            var outcome = PlayThrough(world);
            if (outcome is null)
            {
                Assert.Equal(3, Prefs.GetInt(LevelNames.LevelAtKey));
                return;
            }
            runs.Add($"seed {seed}: {outcome}");
        }
        Assert.Fail("the pilot never cleared Level 1:\n" + string.Join("\n", runs));
    }

    /// <summary>Plays Level 1 until the level-complete screen opens (null) or the fighter falls (how it ended).</summary>
    static string? PlayThrough(GameWorld world)
    {
        world.LoadScene("Level1");
        var pilot = new StreetPilot(world.Input);
        var complete = UIManager.instance!.UIMenus.Single(s => s.UI_Name == "LevelComplete").UI_Gameobject!;
        var waves = EngineObject.FindObjectOfType<EnemyWaveSystem>()!;
        for (var frame = 0; frame < 60 * 60 * 6 && !complete.activeSelf && !pilot.PlayerDead; frame++)
            world.Host.Step(1, _ => pilot.Play());
        if (complete.activeSelf) return null;
        return pilot.PlayerDead ? $"the fighter went down in wave {waves.currentWave}, {pilot}" : $"stuck in wave {waves.currentWave}, {pilot}";
    }

    /// <summary>Sets each frame's keys from where the fighter and the enemies stand (screen right is world −X).</summary>
    sealed class StreetPilot(InputFrame input)
    {
        readonly bool[] wanted = new bool[Enum.GetValues<KeyCode>().Max(k => (int)k) + 1];
        readonly List<EnemyAI> enemies = new();
        GameObject? player;
        UnitState? state;
        HealthSystem? health;
        int beat;

        public bool PlayerDead => health is not null && health.CurrentHp == 0;

        public void Play()
        {
            Array.Clear(wanted);
            Steer();
            for (var k = 1; k < wanted.Length; k++) input.SetKey((KeyCode)k, wanted[k]);
        }

        void Hold(KeyCode key) => wanted[(int)key] = true;

        void Steer()
        {
            if (!player.IsAlive())
            {
                player = GameObject.FindWithTag(UnitTags.Player);
                if (!player.IsAlive()) return;
                state = player.GetComponent<UnitState>();
                health = player.GetComponent<HealthSystem>();
            }
            beat++;
            var target = Nearest();
            // Low on hit points: first aid first, from a tin lying about or out of a crate.
            var aid = health!.CurrentHp * 2 < health.MaxHp ? NearestAid() : null;
            if (aid is not null && (target is null || Vector3.Distance(aid.transform.position, player!.transform.position) < 12f))
            {
                if (WalkTo(aid.transform.position, aid is BreakableObject ? 1.0f : 0f) && aid is BreakableObject && beat % 16 == 5) Hold(KeyCode.J);
                return;
            }
            if (target is null)
            {
                // Walk on to the next wave, down the middle of the street, clear of the props on the kerb.
                Hold(KeyCode.RightArrow);
                var z = player!.transform.position.Z;
                if (z < -0.3f) Hold(KeyCode.DownArrow);
                else if (z > 0.3f) Hold(KeyCode.UpArrow);
                return;
            }
            if (state!.currentState is not (UNITSTATE.IDLE or UNITSTATE.WALK or UNITSTATE.RUN or UNITSTATE.PUNCH or UNITSTATE.KICK or UNITSTATE.DEFEND))
                return;
            // A blow coming from an enemy at arm's length: guard (facing it) until it has gone by.
            if (Swinging() is { } attacker && state.currentState is not (UNITSTATE.PUNCH or UNITSTATE.KICK))
            {
                var facing = attacker.transform.position.X < player!.transform.position.X ? DIRECTION.Right : DIRECTION.Left;
                if (player.GetComponent<PlayerCombat>()!.currentDirection != facing) Hold(facing == DIRECTION.Right ? KeyCode.RightArrow : KeyCode.LeftArrow);
                else Hold(KeyCode.I);
                return;
            }
            var at = player!.transform.position;
            var spot = target.transform.position;
            var side = at.X >= spot.X ? 1f : -1f;
            var dx = at.X - (spot.X + side * 1.0f);
            var dz = at.Z - spot.Z;
            var near = MathF.Abs(dx) < 0.3f && MathF.Abs(dz) < 0.25f;
            if (!near)
            {
                beat = 0;
                if (dx > 0.15f) Hold(KeyCode.RightArrow);
                else if (dx < -0.15f) Hold(KeyCode.LeftArrow);
                if (dz > 0.12f) Hold(KeyCode.UpArrow);
                else if (dz < -0.12f) Hold(KeyCode.DownArrow);
                return;
            }
            // Face it with a short step, then a punch chain and a kick chain.
            var t = beat % 16;
            if (t == 1) Hold(side > 0f ? KeyCode.RightArrow : KeyCode.LeftArrow);
            if (t == 5) Hold(beat / 16 % 6 < 3 ? KeyCode.J : KeyCode.K);
        }

        /// <summary>Walks to <paramref name="offset"/> beside the spot; true once there (facing it after a step).</summary>
        bool WalkTo(Vector3 spot, float offset)
        {
            var at = player!.transform.position;
            var side = at.X >= spot.X ? 1f : -1f;
            var dx = at.X - (spot.X + side * offset);
            var dz = at.Z - spot.Z;
            if (MathF.Abs(dx) < 0.2f && MathF.Abs(dz) < 0.2f)
            {
                if (beat % 16 == 1) Hold(side > 0f ? KeyCode.RightArrow : KeyCode.LeftArrow);
                return true;
            }
            if (dx > 0.1f) Hold(KeyCode.RightArrow);
            else if (dx < -0.1f) Hold(KeyCode.LeftArrow);
            if (dz > 0.1f) Hold(KeyCode.UpArrow);
            else if (dz < -0.1f) Hold(KeyCode.DownArrow);
            return false;
        }

        Behaviour? NearestAid()
        {
            Behaviour? best = null;
            var bestDistance = float.MaxValue;
            foreach (var tin in EngineObject.FindObjectsOfType<HealthPickup>()) Consider(tin);
            foreach (var crate in EngineObject.FindObjectsOfType<BreakableObject>())
                if (crate.spawnItem is { } item && item.GetComponent<HealthPickup>() is not null) Consider(crate);
            return best;

            void Consider(Behaviour b)
            {
                var d = Vector3.Distance(b.transform.position, player!.transform.position);
                if (d < bestDistance) { best = b; bestDistance = d; }
            }
        }

        EnemyAI? Swinging()
        {
            foreach (var e in enemies)
                if (!e.isDead && e.enemyState == UNITSTATE.ATTACK && Vector3.Distance(e.transform.position, player!.transform.position) < 2.4f) return e;
            return null;
        }

        EnemyAI? Nearest()
        {
            enemies.Clear();
            enemies.AddRange(EngineObject.FindObjectsOfType<EnemyAI>());
            EnemyAI? best = null;
            var bestDistance = float.MaxValue;
            foreach (var e in enemies)
            {
                if (e.isDead) continue;
                var d = Vector3.Distance(e.transform.position, player!.transform.position);
                if (d < bestDistance) { best = e; bestDistance = d; }
            }
            return best;
        }

        public override string ToString()
            => $"player at {player?.transform.position.X:F1},{player?.transform.position.Z:F1} hp {health?.CurrentHp} state {state?.currentState}";
    }
}
