namespace Knucklebone.Game;

// The bot's the guard: what is coming at the fighter, and the jumps out of the way.
public sealed partial class AutoplayBot
{
    /// <summary>
    /// Guards while something is coming, but not for ever: two enemies taking turns would keep the guard up for
    /// good, so after a long guard the fighter hits back for a moment.
    /// </summary>
    bool Guard()
    {
        // Hitting back needs someone in reach; a long-reaching swing from further off is still met with the guard.
        if (counterFrames > 0 && NearestEnemy() is { } foe && InReach(foe))
        {
            counterFrames--;
            return false;
        }
        if (counterFrames > 0) counterFrames--;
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
        EnemyAIBase? threat = null;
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
                threat = enemy;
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
        if (threat is not null && WindsUpAThrow(threat, out var shot)
            && (!shot || (view.SwingingFor(threat) < ThrowJumpWithin && MathF.Abs(threat.transform.position.X - at.X) < PointBlank))
            && view.PlayerState is UNITSTATE.IDLE or UNITSTATE.WALK or UNITSTATE.RUN or UNITSTATE.DEFEND)
        {
            // A knife or a bottle thrown from close by cuts through the guard before it is seen flying: jump.
            Doing = "jumping a throw";
            keys.Tap(KeyCode.Space);
            return true;
        }
        if (soonest > 0f && threat is not null && !InDrift && view.PlayerState is UNITSTATE.IDLE or UNITSTATE.WALK or UNITSTATE.RUN)
        {
            // About to swing, not yet swinging: no enemy starts a swing at a fighter in the air, so a jump kick
            // at it beats the guard (it knocks it down into the bargain).
            Doing = "jump kicking a swing";
            Face(x);
            keys.Tap(KeyCode.Space);
            kickWhenAirborne = true;
            framesWaitingForTakeOff = 0;
            return true;
        }
        Doing = "blocking";
        Face(x);
        keys.Hold(KeyCode.I);
        return true;
    }

    /// <summary>
    /// The enemy's attack under way throws or fires something (a knife, a bottle, a shot, told by
    /// <paramref name="shot"/>): from close by it cuts through the guard before it is seen flying. A boss's own
    /// attack list tells for a boss.
    /// </summary>
    static bool WindsUpAThrow(EnemyAIBase enemy, out bool shot)
    {
        shot = false;
        if (enemy.enemyState != UNITSTATE.ATTACK) return false;
        var boss = enemy.GetComponent<BossFighter>();
        var attacks = boss is not null ? boss.AttackList : enemy.AttackList;
        var random = boss is not null ? boss.PickRandomAttack : enemy.PickRandomAttack;
        var counter = boss is not null ? boss.AttackCounter : enemy.AttackCounter;
        if (attacks.Length == 0 || random) return false;
        // The counter has moved on to the next attack when this one started.
        var playing = attacks[(counter + attacks.Length - 1) % attacks.Length];
        if (playing is null) return false;
        // A gunman's shot lands like a blow and the guard takes it; a boss's gun fires bullets the guard does not stop.
        shot = boss is not null && playing.animTrigger.Contains("Shoot", StringComparison.Ordinal);
        return shot || playing.animTrigger.StartsWith("Throw", StringComparison.Ordinal);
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
    float TimeToAttack(EnemyAIBase enemy)
    {
        // The gunner boss keeps showing its last attack between its pattern's moves: one shown for far longer
        // than a swing lasts is no swing.
        if (enemy.enemyState == UNITSTATE.ATTACK)
            return !enemy.CompareTag(UnitTags.BossL1) || view.SwingingFor(enemy) < LongestSwing ? 0f : float.MaxValue;
        if (enemy.range != RANGE.ATTACKRANGE || !enemy.enableAI || enemy.enemyState is not (UNITSTATE.IDLE or UNITSTATE.WALK))
            return float.MaxValue;
        var wait = enemy.attackInterval - (Time.time - enemy.lastAttackTime);
        // An attack that comes sooner than a punch of ours lands is met with the guard; one long overdue is
        // held back by something (the fighter was in the air) and is not waited for.
        return wait < GuardLead && wait > -OverdueAttack ? MathF.Max(wait, 0f) : float.MaxValue;
    }
}
