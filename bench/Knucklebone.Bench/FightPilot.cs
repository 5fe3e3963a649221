using Knucklebone.Engine;
using Knucklebone.Game;

namespace Knucklebone.Bench;

/// <summary>
/// Plays the training street as a player would, by looking at where things stand: breaks the crates,
/// picks up the weapons and swings them at the dummy until they break, throws punch and kick chains at
/// the dummy, and goes to the sparring partner to block his plain swings and be knocked down by every
/// third one. Once crates and weapons are gone it keeps going between the dummy and the partner.
/// Screen right is world −X; every target is approached from its screen-left side (+X).
/// </summary>
internal sealed class FightPilot
{
    enum Goal { Crate, Weapon, Dummy, Partner }

    /// <summary>Frames spent at the partner: three of his 2 s swings.</summary>
    const int PartnerFrames = 400;

    readonly InputFrame input;
    readonly List<BreakableObject> crates = new();
    readonly List<WeaponPickup> pickups = new();
    GameObject? player;
    PlayerCombat? combat;
    UnitState? state;
    HealthSystem? health;
    TrainingDummy? dummy;
    SparringPartner? partner;
    ParticleSystem? dummyBurst;
    int lastBurstCount;
    UNITSTATE lastState;
    Weapon? lastWeapon;

    Goal goal;
    Behaviour? target;
    bool arrived;
    int goalFrame;
    int taps;
    int dummyRounds;

    public FightPilot(InputFrame input) => this.input = input;

    // What happened so far, for the benchmark's setup to check that the fight is real.
    public int DummyHits { get; private set; }
    public int KnockDowns { get; private set; }
    public int WeaponsPickedUp { get; private set; }
    public int WeaponSwings { get; private set; }
    public int CratesBroken { get; private set; }
    public int PartnerSwings => partner is null ? 0 : partner.swingCount;
    public bool FightOver => crates.Count == 0 && pickups.Count == 0 && lastWeapon is null;

    /// <summary>Finds the fighter and the props of a freshly loaded scene.</summary>
    public void Attach()
    {
        crates.Clear();
        crates.AddRange(EngineObject.FindObjectsOfType<BreakableObject>());
        crates.Sort((a, b) => b.transform.position.X.CompareTo(a.transform.position.X));
        pickups.Clear();
        pickups.AddRange(EngineObject.FindObjectsOfType<WeaponPickup>());
        pickups.Sort((a, b) => b.transform.position.X.CompareTo(a.transform.position.X));
        dummy = EngineObject.FindObjectOfType<TrainingDummy>();
        partner = EngineObject.FindObjectOfType<SparringPartner>();
        dummyBurst = dummy is { Particles.Length: > 0 } ? dummy.Particles[0] : null;
        player = null;
        lastBurstCount = 0;
        lastWeapon = null;
        Choose();
    }

    /// <summary>Sets this frame's keys: the ones a goal holds stay down, the rest go up (held keys are not re-pressed).</summary>
    public void Play()
    {
        Array.Clear(wanted);
        Steer();
        for (var k = 1; k < wanted.Length; k++) input.SetKey((KeyCode)k, wanted[k]);
    }

    readonly bool[] wanted = new bool[Enum.GetValues<KeyCode>().Max(k => (int)k) + 1];

    void Hold(KeyCode key) => wanted[(int)key] = true;

    void Steer()
    {
        if (!player.IsAlive())
        {
            player = GameObject.FindWithTag(UnitTags.Player);
            if (!player.IsAlive()) return;
            combat = player.GetComponent<PlayerCombat>();
            state = player.GetComponent<UnitState>();
            health = player.GetComponent<HealthSystem>();
        }
        Watch();
        goalFrame++;
        switch (goal)
        {
            case Goal.Crate: PlayCrate(); break;
            case Goal.Weapon: PlayWeapon(); break;
            case Goal.Dummy: PlayDummy(); break;
            case Goal.Partner: PlayPartner(); break;
        }
    }

    void Watch()
    {
        if (dummyBurst.IsAlive())
        {
            var count = dummyBurst.particleCount;
            if (count > lastBurstCount) DummyHits++;
            lastBurstCount = count;
        }
        var now = state!.currentState;
        if (now == UNITSTATE.KNOCKDOWN && lastState != UNITSTATE.KNOCKDOWN) KnockDowns++;
        if (now == UNITSTATE.USEWEAPON && lastState != UNITSTATE.USEWEAPON) WeaponSwings++;
        lastState = now;
        var weapon = combat!.currentWeapon;
        if (weapon is not null && !ReferenceEquals(weapon, lastWeapon)) WeaponsPickedUp++;
        lastWeapon = weapon;
        for (var i = crates.Count - 1; i >= 0; i--)
            if (!crates[i].IsAlive()) { crates.RemoveAt(i); CratesBroken++; }
        for (var i = pickups.Count - 1; i >= 0; i--)
            if (!pickups[i].IsAlive()) pickups.RemoveAt(i);
    }

    void Choose()
    {
        if (lastWeapon is not null) Set(Goal.Dummy, dummy);
        else if (crates.Count > 0) Set(Goal.Crate, crates[0]);
        else if (pickups.Count > 0) Set(Goal.Weapon, pickups[0]);
        else Set(dummyRounds % 2 == 0 ? Goal.Dummy : Goal.Partner, dummyRounds % 2 == 0 ? dummy : partner);
    }

    void Set(Goal next, Behaviour? at)
    {
        goal = next;
        target = at;
        arrived = false;
        goalFrame = 0;
        taps = 0;
    }

    void Done()
    {
        if (goal is Goal.Dummy or Goal.Partner) dummyRounds++;
        Choose();
    }

    void PlayCrate()
    {
        if (!target.IsAlive()) { Done(); return; }
        if (!Approach(1.15f)) return;
        if (Tap(KeyCode.J, every: 14) && taps >= 6) Done();
    }

    void PlayWeapon()
    {
        if (!target.IsAlive() || lastWeapon is not null) { Done(); return; }
        if (!Approach(-0.05f)) return;
        if (Tap(KeyCode.J, every: 20) && taps >= 3) Done();
    }

    void PlayDummy()
    {
        if (!target.IsAlive()) return;
        if (!Approach(1.0f)) return;
        if (lastWeapon is not null)
        {
            if (Tap(KeyCode.J, every: 45) && taps >= 10) Done();
            return;
        }
        // A punch chain, then a kick chain.
        if (Tap(taps < 6 ? KeyCode.J : KeyCode.K, every: 14) && taps >= 12) Done();
    }

    void PlayPartner()
    {
        if (!target.IsAlive()) return;
        if (!Approach(1.2f)) return;
        // Block the plain swings; the knock-down one lands.
        var nextKnocksDown = (partner!.swingCount + 1) % partner.knockDownEvery == 0;
        if (!nextKnocksDown && state!.currentState is UNITSTATE.IDLE or UNITSTATE.DEFEND) Hold(KeyCode.I);
        if (goalFrame < PartnerFrames || state!.currentState != UNITSTATE.IDLE) return;
        // Back on its feet: a first-aid break, so the fight can go on for ever.
        health!.CurrentHp = health.MaxHp;
        Done();
    }

    /// <summary>
    /// Walks to the spot <paramref name="offset"/> from the target on the side the fighter is on (the dummy
    /// slides away from every blow, so either side may be the open one); true once standing there, facing it.
    /// </summary>
    bool Approach(float offset)
    {
        if (arrived) return true;
        if (state!.currentState is not (UNITSTATE.IDLE or UNITSTATE.WALK or UNITSTATE.RUN)) return false;
        const float near = 0.12f;
        var at = player!.transform.position;
        var spot = target!.transform.position;
        var side = at.X >= spot.X ? 1f : -1f;
        var dx = at.X - (spot.X + side * offset);
        var dz = at.Z - spot.Z;
        if (dx > near) Hold(KeyCode.RightArrow);
        else if (dx < -near) Hold(KeyCode.LeftArrow);
        if (dz > near) Hold(KeyCode.UpArrow);
        else if (dz < -near) Hold(KeyCode.DownArrow);
        // A fighter held up on the way (pushed, blocked) starts anyway after 15 s.
        if ((MathF.Abs(dx) > near || MathF.Abs(dz) > near) && goalFrame < 900) return false;
        // One short step toward the target (screen right is world −X), so the fighter faces it.
        Hold(side > 0f ? KeyCode.RightArrow : KeyCode.LeftArrow);
        arrived = true;
        goalFrame = 0;
        return false;
    }

    /// <summary>Presses the key every <paramref name="every"/> frames; true on the last frame of each beat.</summary>
    bool Tap(KeyCode key, int every)
    {
        var t = goalFrame % every;
        if (t == 4)
        {
            Hold(key);
            taps++;
        }
        return t == every - 1;
    }

    public override string ToString()
        => $"[{goal} at {target?.transform.position.X:F2} player {player?.transform.position.X:F2},{player?.transform.position.Z:F2} {combat?.currentDirection} {state?.currentState} weapon {lastWeapon?.weaponName}:{lastWeapon?.timesToUse}] dummy hits {DummyHits}, knock-downs {KnockDowns}, weapons {WeaponsPickedUp}, swings {WeaponSwings}, crates {CratesBroken}, partner swings {PartnerSwings}";
}
