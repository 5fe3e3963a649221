/*
 * Exercises the attacking side of the player's combat: punch and kick chains, running, ground and
 * jump attacks, the hit box, defending and root motion. A test builds an arena, sets the facing,
 * places targets, then sends button names with Press, lets the blow strike with Impact and passes
 * game time with Seconds. Results are read from the trigger of the last attack, the unit state and
 * the hits the targets recorded. Facing Left means toward +X here, so a target at x = 1 stands in
 * front of a fighter facing Left. Many waits lean on an attack lasting about half a second.
 */
namespace Knucklebone.Game.Tests;

public sealed class PlayerCombatAttackTests
{
    /// <summary>
    /// Gives the trigger of the attack started last, or null if none has started. It keeps its
    /// value after the attack has ended, so an unchanged result means that nothing new began.
    /// </summary>
    static string? Started(PlayerCombatArena a) => a.Combat.lastAttack?.animTrigger;

    [Fact]
    public void Quick_punches_queue_the_chain_and_each_ready_starts_the_next()
    {
        using var a = new PlayerCombatArena();
        var target = a.Target(new Vector3(1f, 0f, 0f));
        a.Face(DIRECTION.Left);

        var started = new List<string?>();
        a.Press("Punch");
        started.Add(Started(a));
        a.Impact();
        a.Press("Punch");              // queues attack 1
        a.Press("Punch");              // already queued: nothing more
        a.Seconds(0.5f);               // Ready of attack 0 starts attack 1
        started.Add(Started(a));
        a.Impact();
        a.Press("Punch");
        // The press above queued the third punch in the same way, and this wait carries the second
        // one to its Ready.
        a.Seconds(0.5f);
        started.Add(Started(a));
        Assert.Equal(UNITSTATE.PUNCH, a.Current);
        a.Impact();
        // Nothing is queued any more, so this Ready returns the fighter to idle instead of
        // starting a punch.
        a.Seconds(0.5f);

        Assert.Equal(["Punch1", "Punch2", "Punch3"], started);
        // Three impacts give three hits; the surplus press earlier added no punch of its own.
        Assert.Equal(3, target.Hits.Count);
        Assert.Same(a.Player, target.Hits[0].inflictor);
        Assert.Equal(UNITSTATE.IDLE, a.Current);
    }

    [Fact]
    public void A_punch_that_misses_ends_the_chain_even_with_the_next_one_queued()
    {
        using var a = new PlayerCombatArena();
        a.Seconds(1.5f);               // forgetting the timing means a start time of 0: play past it first
        a.Face(DIRECTION.Left);
        a.Press("Punch");
        a.Impact();                    // nothing in the box
        a.Press("Punch");
        // The press is queued in spite of the miss. The chain is refused only later, when the
        // attack ends.
        Assert.True(a.Combat.continuePunchCombo);

        a.Seconds(0.55f);
        Assert.Equal(UNITSTATE.IDLE, a.Current);
        // With the time back at 0, the next press measures its gap from the start of the game.
        // More than 2 s have been played by now, which is beyond the reset time, so the chain
        // begins at Punch1 again.
        Assert.Equal(0f, a.Combat.lastAttackTime);
        Assert.Equal("Punch1", Started(a));

        a.Press("Punch");
        Assert.Equal("Punch1", Started(a));
    }

    [Fact]
    public void A_miss_after_a_hit_breaks_the_chain_the_hit_had_kept_going()
    {
        using var a = new PlayerCombatArena();
        a.Seconds(1.5f);
        var target = a.Target(new Vector3(1f, 0f, 0f));
        a.Face(DIRECTION.Left);
        a.Press("Punch");
        a.Impact();                    // lands
        a.Press("Punch");
        a.Seconds(0.5f);
        Assert.Equal("Punch2", Started(a));

        target.gameObject.transform.position = new Vector3(8f, 0f, 0f);   // stepped away
        a.World.Step();
        a.Impact();                    // the second punch finds nothing
        // The flag follows the latest impact and not the chain as a whole: the first punch landed,
        // and this miss clears it.
        Assert.False(a.Combat.targetHit);
        a.Press("Punch");              // queue the third
        a.Seconds(0.55f);

        Assert.Equal(UNITSTATE.IDLE, a.Current);
        Assert.Equal("Punch2", Started(a));
        a.Press("Punch");
        Assert.Equal("Punch1", Started(a));
    }

    [Fact]
    public void Without_continue_on_hit_a_missed_punch_still_chains()
    {
        // No target is placed, so the first punch is sure to miss, and only the switched-off
        // option can let the chain go on.
        using var a = new PlayerCombatArena(c => c.comboContinueOnHit = false);
        a.Press("Punch");
        a.Impact();
        a.Press("Punch");
        a.Seconds(0.55f);
        Assert.Equal("Punch2", Started(a));
    }

    [Theory]
    [InlineData(0.4f, "Punch2")]
    [InlineData(0.6f, "Punch1")]
    public void A_press_after_the_attack_continues_only_within_the_reset_time(float afterEnd, string expected)
    {
        using var a = new PlayerCombatArena();
        a.Target(new Vector3(1f, 0f, 0f));
        a.Face(DIRECTION.Left);
        var start = Time.time;
        a.Press("Punch");
        a.Impact();
        // The wait is counted from the start of the attack: 0.5 s for the attack itself plus
        // afterEnd. With 0.4 the press comes at about 0.9 s and continues with Punch2; with 0.6 it
        // comes at about 1.1 s and falls back to Punch1. The limit therefore lies between 0.4 and
        // 0.6 s after the end.
        a.World.StepUntil(() => Time.time >= start + 0.5f + afterEnd);
        Assert.Equal(UNITSTATE.IDLE, a.Current);

        a.Press("Punch");
        Assert.Equal(expected, Started(a));
    }

    [Fact]
    public void After_the_last_attack_of_a_chain_the_next_press_plays_the_first_again()
    {
        using var a = new PlayerCombatArena();
        a.Target(new Vector3(1f, 0f, 0f));
        a.Face(DIRECTION.Left);
        for (var i = 0; i < 3; i++)
        {
            a.Press("Kick");
            a.Impact();
            // Just past the end of the half-second attack and well inside the reset time, so each
            // kick follows the one before without having been queued.
            a.Seconds(0.52f);
        }
        Assert.Equal("Kick3", Started(a));

        a.Press("Kick");
        Assert.Equal("Kick1", Started(a));
        // The index counts from 0 and has wrapped round instead of running past the third kick.
        Assert.Equal(0, a.Combat.attackNum);
    }

    [Fact]
    public void Changing_buttons_restarts_the_chain_only_when_asked()
    {
        using var keep = new PlayerCombatArena();
        keep.Target(new Vector3(1f, 0f, 0f));
        keep.Face(DIRECTION.Left);
        keep.Press("Punch");
        keep.Impact();
        keep.Seconds(0.52f);
        keep.Press("Kick");
        // Both buttons share one position in the chain: after one punch, the kick enters at its
        // second attack.
        Assert.Equal("Kick2", Started(keep));
        // Closes the first world before the second arena is built. The using declaration disposes
        // it once more at the end of the test, so Dispose has to bear a second call.
        keep.Dispose();

        using var reset = new PlayerCombatArena(c => c.resetComboChainOnChangeCombo = true);
        reset.Target(new Vector3(1f, 0f, 0f));
        reset.Face(DIRECTION.Left);
        reset.Press("Punch");
        reset.Impact();
        reset.Seconds(0.52f);
        reset.Press("Kick");
        Assert.Equal("Kick1", Started(reset));
    }

    [Fact]
    public void The_touch_run_button_starts_a_run_on_the_stick_and_pressed_again_throws_the_running_punch()
    {
        using var a = new PlayerCombatArena(movement: _ => { });
        a.Face(DIRECTION.Left);                           // the stick held toward +X
        a.Seconds(0.1f);
        a.Press("RunningPunch");                          // what the RUN button sends
        a.Seconds(0.1f);
        // The first press only starts the run. It records no attack, which is why lastAttack is
        // still null.
        Assert.Equal(UNITSTATE.RUN, a.Current);
        Assert.Null(a.Combat.lastAttack);
        // The state alone could change without any movement, so the speed of the body is checked
        // as well.
        Assert.True(a.Body.velocity.X > 5f, $"vx {a.Body.velocity.X}");

        a.Press("RunningPunch");
        Assert.Equal("RunningPunch", Started(a));
        Assert.Equal(UNITSTATE.ATTACK, a.Current);
    }

    [Fact]
    public void Kick_while_running_is_a_running_kick_and_the_run_punch_needs_a_run()
    {
        using var a = new PlayerCombatArena();
        a.Press("RunningPunch");
        Assert.Null(a.Combat.lastAttack);
        Assert.Equal(UNITSTATE.IDLE, a.Current);

        // The run is set by hand, both as state and as animator flag, so that the kick can be seen
        // to clear the flag when it starts.
        a.State.currentState = UNITSTATE.RUN;
        a.Animator.SetBool("Run", true);
        a.Press("Kick");
        Assert.Equal("RunningKick", Started(a));
        Assert.Equal(UNITSTATE.ATTACK, a.Current);
        Assert.False(a.Animator.GetBool("Run"));

        // ATTACK is not an attack state: nothing interrupts the running kick.
        a.Press("Punch");
        Assert.Equal("RunningKick", Started(a));

        // Presses are ignored while ATTACK lasts, so the kick has to be over before the next run
        // is set up.
        a.Seconds(0.55f);
        a.State.currentState = UNITSTATE.RUN;
        a.Press("RunningPunch");
        Assert.Equal("RunningPunch", Started(a));
    }

    [Fact]
    public void A_lying_enemy_in_front_is_punched_on_the_ground_even_mid_kick_chain()
    {
        using var a = new PlayerCombatArena();
        a.Face(DIRECTION.Left);
        a.Enemy(new Vector3(1.2f, 0f, 0f), UNITSTATE.KNOCKDOWNGROUNDED);

        a.Press("Kick");
        Assert.Equal("GroundKick", Started(a));
        Assert.Equal(UNITSTATE.GROUNDKICK, a.Current);
        a.Seconds(0.55f);

        // Puts the fighter in the middle of a kick chain by hand. A press in this state must still
        // choose the ground attack and not queue a chain attack.
        a.State.currentState = UNITSTATE.KICK;
        a.Press("Punch");
        Assert.Equal("GroundPunch", Started(a));
        Assert.Equal(UNITSTATE.GROUNDPUNCH, a.Current);
    }

    [Theory]
    [InlineData(1.2f, false, DIRECTION.Right)]   // lying enemy behind
    [InlineData(1.7f, false, DIRECTION.Left)]    // out of reach
    [InlineData(1.2f, true, DIRECTION.Left)]     // a standing enemy nearer in front hides it
    public void Only_the_nearest_faced_enemy_in_reach_counts_as_lying(float lyingX, bool standingNearer, DIRECTION facing)
    {
        using var a = new PlayerCombatArena();
        a.Face(facing);
        a.Enemy(new Vector3(lyingX, 0f, 0f), UNITSTATE.KNOCKDOWNGROUNDED);
        // Both enemies are faced, but 0.8 is nearer than 1.2, so the search settles on the
        // standing one and the press gives Punch1 and not GroundPunch.
        if (standingNearer) a.Enemy(new Vector3(0.8f, 0f, 0f), UNITSTATE.IDLE);

        a.Press("Punch");
        Assert.Equal("Punch1", Started(a));
    }

    [Fact]
    public void Attacks_with_empty_triggers_are_never_started()
    {
        using var a = new PlayerCombatArena(c =>
        {
            // One attack on each path has no trigger: the chain, the kick in the air and the kick
            // on the run. A press must then leave lastAttack null and, while running or jumping,
            // keep the state as it was.
            c.PunchCombo = [new DamageObject(1, null)];
            c.JumpKickData = new DamageObject(1, null);
            c.RunningKick = new DamageObject(1, null);
        });
        a.Press("Punch");
        Assert.Null(a.Combat.lastAttack);

        a.State.currentState = UNITSTATE.RUN;
        a.Press("Kick");
        Assert.Null(a.Combat.lastAttack);
        Assert.Equal(UNITSTATE.RUN, a.Current);

        a.State.currentState = UNITSTATE.JUMPING;
        a.SetGrounded(false);
        a.Press("Kick");
        Assert.Null(a.Combat.lastAttack);
        Assert.Equal(UNITSTATE.JUMPING, a.Current);
    }

    [Fact]
    public void The_jump_kick_hits_each_target_once_in_the_current_facing_until_landing()
    {
        using var a = new PlayerCombatArena();
        a.Face(DIRECTION.Left);
        var front = a.Target(new Vector3(1f, 0f, 0f));
        var behind = a.Target(new Vector3(-1f, 0f, 0f));
        a.State.currentState = UNITSTATE.JUMPING;
        // The jump is made by hand from the state and the grounded flag, so the landing comes only
        // when the test sets LAND further down.
        a.SetGrounded(false);

        a.Press("Punch");                  // both buttons kick in the air
        Assert.Equal("JumpKick", Started(a));
        Assert.Equal(UNITSTATE.JUMPKICK, a.Current);
        Assert.True(a.Animator.GetBool("JumpKickActive"));
        Assert.Empty(front.Hits);          // the box opens 0.1 s in

        a.Seconds(0.5f);
        // The box stays over the target for many frames in this half second, yet the target may be
        // hit only once per kick.
        Assert.Single(front.Hits);
        Assert.Empty(behind.Hits);
        // The kick has landed and the flag is still false, so targetHit does not tell whether a
        // jump kick connected.
        Assert.False(a.Combat.targetHit);

        a.Face(DIRECTION.Right);           // turning in the air swings the box round
        a.Seconds(0.2f);
        Assert.Single(behind.Hits);
        Assert.Single(front.Hits);

        a.Seconds(1.5f);                   // no Ready: only the landing ends it
        Assert.Equal(UNITSTATE.JUMPKICK, a.Current);
        a.State.currentState = UNITSTATE.LAND;
        a.World.Step();
        // Placed on the side the kick faced last and only after the frame that saw LAND. It would
        // be struck if the kick were still active, so no hits means that the landing ended it.
        var late = a.Target(new Vector3(-1f, 0f, 0.3f));
        a.State.currentState = UNITSTATE.JUMPKICK;   // a later state change does not revive the old kick
        a.Seconds(0.2f);
        Assert.Empty(late.Hits);
    }

    /// <summary>
    /// The edges follow from adding the target's half width of 0.2 to the box. Along X the reach is
    /// 1.5 + 0.2 = 1.7, so 1.65 hits and 1.8 misses. In depth it is 1 + 0.2 = 1.2, so 1.1 hits and
    /// 1.3 misses. The last two rows keep the position and change only the layer: destroyable
    /// objects can be struck, the player's own layer cannot.
    /// </summary>
    [Theory]
    [InlineData(DIRECTION.Left, 1.0f, 0f, UnitLayers.Enemy, true)]
    [InlineData(DIRECTION.Left, -1.0f, 0f, UnitLayers.Enemy, false)]
    [InlineData(DIRECTION.Right, -1.0f, 0f, UnitLayers.Enemy, true)]
    [InlineData(DIRECTION.Right, 1.0f, 0f, UnitLayers.Enemy, false)]
    [InlineData(DIRECTION.Left, 1.65f, 0f, UnitLayers.Enemy, true)]        // box reaches 1.5, target half width 0.2
    [InlineData(DIRECTION.Left, 1.8f, 0f, UnitLayers.Enemy, false)]
    [InlineData(DIRECTION.Left, 1.0f, 1.1f, UnitLayers.Enemy, true)]       // depth: hitZRange 2 → ±1
    [InlineData(DIRECTION.Left, 1.0f, 1.3f, UnitLayers.Enemy, false)]
    [InlineData(DIRECTION.Left, 1.0f, 0f, UnitLayers.DestroyableObject, true)]
    [InlineData(DIRECTION.Left, 1.0f, 0f, UnitLayers.Player, false)]
    public void The_hit_box_sits_in_front_in_the_attack_facing(DIRECTION facing, float x, float z, string layer, bool hit)
    {
        using var a = new PlayerCombatArena();
        var target = a.Target(new Vector3(x, 0f, z), layer);
        a.Face(facing);
        a.Press("Punch");
        a.Impact();

        Assert.Equal(hit ? 1 : 0, target.Hits.Count);
        Assert.Equal(hit, a.Combat.targetHit);
    }

    [Fact]
    public void The_root_turns_to_the_facing_when_an_attack_starts()
    {
        using var a = new PlayerCombatArena();
        a.Face(DIRECTION.Left);
        a.Press("Punch");
        // The player looks along Z scaled by −facing: Left looks toward −Z.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, a.Player.transform.rotation), -Vector3.UnitZ) < 1e-3f);
        Assert.Equal(DIRECTION.Left, a.Combat.lastAttackDirection);
    }

    [Fact]
    public void Holding_defend_blocks_in_the_defend_states_and_releasing_it_stands_idle()
    {
        using var a = new PlayerCombatArena();
        // The defend flag is static and is taken up during a frame, so a step follows each change
        // before the state is read.
        InputManager.defendKeyDown = true;
        a.World.Step();
        Assert.Equal(UNITSTATE.DEFEND, a.Current);
        Assert.True(a.Animator.GetBool("Defend"));

        InputManager.defendKeyDown = false;
        a.World.Step();
        Assert.Equal(UNITSTATE.IDLE, a.Current);
        Assert.False(a.Animator.GetBool("Defend"));

        // An attack in progress is not broken off by the defend control.
        a.Press("Punch");
        InputManager.defendKeyDown = true;
        a.World.Step();
        Assert.Equal(UNITSTATE.PUNCH, a.Current);
    }

    [Fact]
    public void Blocking_stops_a_running_fighter_where_it_stands()
    {
        using var a = new PlayerCombatArena();
        a.State.currentState = UNITSTATE.RUN;
        a.Body.velocity = new Vector3(-6f, 0f, 0f);
        InputManager.defendKeyDown = true;
        a.World.Step();
        // Taken after the frame in which the block began, so that movement in that frame is not
        // counted as drift.
        var blockedAt = a.Player.transform.position.X;

        a.Seconds(1f);
        Assert.Equal(UNITSTATE.DEFEND, a.Current);
        // Unbraked, a speed of 6 would carry the fighter about 6 units in this second; only 0.15
        // is allowed.
        Assert.InRange(a.Player.transform.position.X - blockedAt, -0.15f, 0.15f);
        Assert.True(MathF.Abs(a.Body.velocity.X) < 0.01f, $"vx {a.Body.velocity.X}");
    }

    [Fact]
    public void Root_motion_of_the_model_moves_the_fighter_along_its_facing()
    {
        using var a = new PlayerCombatArena();
        a.Face(DIRECTION.Left);
        // A kinematic body is not moved by forces or gravity, so any shift comes from the root
        // motion alone.
        a.Body.isKinematic = true;
        a.Animator.applyRootMotion = true;
        // The offset stands for the motion an animation would give the model in one frame. The
        // step hands it to the fighter and sets it back to zero, so that the same motion is not
        // applied again in the next frame.
        a.Relay.transform.localPosition = new Vector3(0.25f, 0f, 0f);
        var before = a.Player.transform.position;
        a.World.Step();
        Assert.Equal(Vector3.Zero, a.Relay.transform.localPosition);
        // An offset of +0.25 on the model's own X arrives as −0.25 in the world for a fighter
        // facing Left.
        Assert.Equal(before.X - 0.25f, a.Player.transform.position.X, 3);
    }
}
