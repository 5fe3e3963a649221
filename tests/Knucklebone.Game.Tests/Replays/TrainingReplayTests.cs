namespace Knucklebone.Game.Tests;

/// <summary>
/// A short fight in the training scene, recorded from scripted keys, saved, read back and replayed in a
/// fresh engine: the replay must end exactly where the recording did, and the fight must have happened
/// (the dummy was hit, a crate broke, the bat was picked up, the player is standing and unhurt).
/// </summary>
public sealed class TrainingReplayTests : IDisposable
{
    const string Scene = "Training";
    const int Frames = 900;
    const int Seed = 2024;

    readonly string replayPath = Path.Combine(Path.GetTempPath(), "knucklebone-training-" + Guid.NewGuid().ToString("N") + ".replay.json");

    public void Dispose()
    {
        if (File.Exists(replayPath)) File.Delete(replayPath);
    }

    /// <summary>What the fight left behind; two runs that played out the same give equal outcomes.</summary>
    sealed record Outcome(Vector3 PlayerPosition, UNITSTATE State, int Hp, string? Weapon, int CratesLeft, int DummyHits, double Time, int Frame);

    /// <summary>Counts the dummy's straw bursts: every blow that lands on it puffs out fresh straw.</summary>
    sealed class DummyWatch
    {
        ParticleSystem? burst;
        int lastCount;

        public int Hits { get; private set; }

        public void Sample()
        {
            if (!burst.IsAlive())
            {
                var dummy = EngineObject.FindObjectOfType<TrainingDummy>();
                if (dummy is null || dummy.Particles.Length == 0) return;
                burst = dummy.Particles[0];
            }
            var count = burst.particleCount;
            if (count > lastCount) Hits++;
            lastCount = count;
        }
    }

    static GameObject? Player() => GameObject.FindWithTag(UnitTags.Player);

    static Outcome OutcomeOf(GameWorld world, DummyWatch dummy)
    {
        world.Runtime.MakeCurrent();
        var player = Player()!;
        return new Outcome(
            player.transform.position,
            player.GetComponent<UnitState>()!.currentState,
            player.GetComponent<HealthSystem>()!.CurrentHp,
            player.GetComponent<PlayerCombat>()!.currentWeapon?.weaponName,
            EngineObject.FindObjectsOfType<BreakableObject>().Length,
            dummy.Hits,
            world.Runtime.Time.timeAsDouble,
            world.Runtime.Time.frameCount);
    }

    /// <summary>
    /// Plays the fight as a person would, looking at where the fighter stands: walk up to the dummy and throw
    /// a punch chain and a kick chain, walk to the crate nearest the camera and punch it open, then walk to the
    /// bat and pick it up. Screen right is world −X; "Up" walks away from the camera (−Z).
    /// </summary>
    sealed class FightScript
    {
        int phase;
        int phaseStart;
        int taps;

        // What the script holds this frame; written over the real devices as levels, so a key held on
        // from the frame before is no release and press again.
        readonly InputFrame wanted = new();
        static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>();

        public void Play(int frame, InputFrame input)
        {
            wanted.ReleaseAll();
            Decide(frame, wanted);
            foreach (var key in AllKeys)
                if (key != KeyCode.None) input.SetKey(key, wanted.GetKey(key));
        }

        void Decide(int frame, InputFrame input)
        {
            var player = Player();
            if (!player.IsAlive()) return;
            var at = player.transform.position;
            switch (phase)
            {
                case 0: // to the dummy (x 4)
                    if (WalkTo(input, at, x: 5.0f, z: 0f)) Next(frame);
                    break;
                case 1: // punch chain, then kick chain
                    if (Tap(input, frame, taps < 6 ? KeyCode.J : KeyCode.K, every: 14, count: 12)) Next(frame);
                    break;
                case 2: // to the crate at (0.6, 1.2), standing to its left on screen
                    if (WalkTo(input, at, x: 1.75f, z: 1.2f)) Next(frame);
                    break;
                case 3:
                    if (Tap(input, frame, KeyCode.J, every: 14, count: 4)) Next(frame);
                    break;
                case 4: // to the bat at (-2.5, 0.4)
                    if (WalkTo(input, at, x: -2.3f, z: 0.4f)) Next(frame);
                    break;
                case 5: // punch picks up what is in reach
                    if (Tap(input, frame, KeyCode.J, every: 20, count: 1)) Next(frame);
                    break;
            }
        }

        void Next(int frame)
        {
            phase++;
            phaseStart = frame + 1;
            taps = 0;
        }

        static bool WalkTo(InputFrame input, Vector3 at, float x, float z)
        {
            const float near = 0.12f;
            var dx = at.X - x;
            var dz = at.Z - z;
            if (dx > near) input.SetKey(KeyCode.RightArrow, true);
            else if (dx < -near) input.SetKey(KeyCode.LeftArrow, true);
            if (dz > near) input.SetKey(KeyCode.UpArrow, true);
            else if (dz < -near) input.SetKey(KeyCode.DownArrow, true);
            if (MathF.Abs(dx) > near || MathF.Abs(dz) > near) return false;
            // Face screen right (the targets lie that way) with one short step, then stand.
            input.SetKey(KeyCode.RightArrow, true);
            return true;
        }

        bool Tap(InputFrame input, int frame, KeyCode key, int every, int count)
        {
            var t = frame - phaseStart;
            if (t % every == 4)
            {
                input.SetKey(key, true);
                taps++;
            }
            return taps >= count && t % every == every - 1;
        }
    }

    [Fact]
    public void A_recorded_fight_replays_to_the_same_outcome()
    {
        Outcome recorded;
        using (var world = new GameWorld(Seed))
        {
            var recorder = ReplayRecorder.For(world.Runtime, Scene);
            world.LoadScene(Scene);
            var script = new FightScript();
            var dummy = new DummyWatch();
            world.Host.Step(Frames, frame =>
            {
                script.Play(frame, world.Input);
                dummy.Sample();
                recorder.Record(world.Host.FrameTime, world.Input);
            });
            recorded = OutcomeOf(world, dummy);
            recorder.Save(replayPath);
        }

        var replay = Replay.Load(replayPath);
        Assert.Equal(Seed, replay.Seed);
        Assert.Equal(Frames, replay.Frames.Count);
        Outcome replayed;
        using (var world = new GameWorld(replay.Seed))
        {
            replay.StartStore.CopyTo(world.Runtime.Store);
            world.LoadScene(replay.Scene);
            var dummy = new DummyWatch();
            Assert.Equal(Frames, new ReplayPlayer(replay).PlayOn(world.Host, beforeFrame: _ => dummy.Sample()));
            replayed = OutcomeOf(world, dummy);
        }

        Assert.Equal(recorded, replayed);
        Assert.True(replayed.DummyHits >= 4, $"the dummy took {replayed.DummyHits} blows");
        Assert.Equal(2, replayed.CratesLeft);
        Assert.Equal("Bat", replayed.Weapon);
        Assert.Equal(UNITSTATE.IDLE, replayed.State);
        Assert.Equal(20, replayed.Hp);
        Assert.InRange(replayed.PlayerPosition.X, -2.8f, -1.8f);
    }
}
