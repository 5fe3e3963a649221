using System.Collections;

namespace Knucklebone.Game;

public abstract partial class FighterCombat
{
    KnockDownSequence? knockDown;

    /// <summary>Longest time a knock-down waits to take off, rise and fall, as for the enemies.</summary>
    public const float MaxAirborneTime = EnemyActions.MaxAirborneTime;

    /// <summary>Thrown up and away from the attacker, falls, slides, lies a while and gets up; a knock-down under way starts over.</summary>
    void StartKnockDown(GameObject? inflictor)
    {
        knockDown ??= new KnockDownSequence(this);
        StopCoroutine(knockDown);
        RunCoroutine(knockDown.Begin(inflictor));
    }

    /// <summary>
    /// The knock-down as a sequence, written out stage by stage so one object serves every knock-down of the
    /// fighter (a fight knocks the player down again and again). Stopped (by a new knock-down, by death or by
    /// stopping the fighter's sequences) it simply is never stepped again until the next <see cref="Begin"/>.
    /// </summary>
    sealed class KnockDownSequence(FighterCombat fighter) : IEnumerator
    {
        enum Stage { Start, Launch, Lifting, Rising, Falling, Sliding, LyingDown, StandingUp, Done }

        Stage stage = Stage.Done;
        GameObject? inflictor;
        Vector3 launch;
        float airborne;
        Vector3 landing;
        float slide;

        public object? Current { get; private set; }

        public KnockDownSequence Begin(GameObject? by)
        {
            inflictor = by;
            stage = Stage.Start;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            var f = fighter;
            while (true)
            {
                switch (stage)
                {
                    case Stage.Start:
                        f.SetState(UNITSTATE.KNOCKDOWN);
                        if (f.animator.IsAlive()) f.animator.StopAllCoroutines();
                        return Wait(Stage.Launch, f.waitForFixedUpdate);

                    case Stage.Launch:
                        var dir = f.FacingTowards(inflictor);
                        f.currentDirection = dir;
                        f.TurnToDir(dir);
                        var movement = f.GetComponent<PlayerMovement>();
                        if (movement.IsAlive())
                        {
                            movement.CancelJump();
                            movement.SetDirection(dir);
                        }
                        f.SetAnimatorTrigger("KnockDown_Up");
                        launch = new Vector3(f.KnockbackForce * -(int)dir, f.KnockdownUpForce, 0f);
                        airborne = 0f;
                        stage = Stage.Lifting;
                        continue;

                    case Stage.Lifting:
                        // Pushed up until the feet leave the ground.
                        if (f.IsGrounded() && StillAirborne())
                        {
                            f.SetVelocity(launch);
                            return Wait(Stage.Lifting, f.waitForFixedUpdate);
                        }
                        stage = Stage.Rising;
                        continue;

                    case Stage.Rising:
                        if (f.rb.IsAlive() && f.rb.velocity.Y >= 0f && StillAirborne()) return Wait(Stage.Rising, f.waitForFixedUpdate);
                        f.SetAnimatorTrigger("KnockDown_Down");
                        stage = Stage.Falling;
                        continue;

                    case Stage.Falling:
                        if (!f.IsGrounded() && StillAirborne()) return Wait(Stage.Falling, f.waitForFixedUpdate);
                        f.SetAnimatorTrigger("KnockDown_End");
                        ShakeCamera(0.3f);
                        if (f.animator.IsAlive()) f.animator.ShowDustEffectLand();
                        GlobalAudioPlayer.PlaySFXAtPosition(f.dropSFX, f.transform.position);
                        landing = f.rb.IsAlive() ? f.rb.velocity : Vector3.Zero;
                        slide = 0f;
                        stage = Stage.Sliding;
                        continue;

                    case Stage.Sliding:
                        // Slide to a stop over half a second, keeping the pull of gravity.
                        if (slide < 1f)
                        {
                            var vy = f.rb.IsAlive() ? f.rb.velocity.Y : 0f;
                            var keep = 1f - slide;
                            f.SetVelocity(new Vector3(landing.X * keep, vy + Physics.gravity.Y * Time.fixedDeltaTime * keep, landing.Z * keep));
                            slide += Time.deltaTime * 2f;
                            return Wait(Stage.Sliding, null);
                        }
                        f.SetVelocity(Vector3.Zero);
                        f.knockdownTimeoutWait.seconds = f.KnockdownTimeout;
                        return Wait(Stage.LyingDown, f.knockdownTimeoutWait);

                    case Stage.LyingDown:
                        f.SetAnimatorTrigger("StandUp");
                        f.SetState(UNITSTATE.STANDUP);
                        f.standUpWait.seconds = f.KnockdownStandUpTime;
                        return Wait(Stage.StandingUp, f.standUpWait);

                    case Stage.StandingUp:
                        f.SetState(UNITSTATE.IDLE);
                        stage = Stage.Done;
                        continue;

                    default:
                        inflictor = null;
                        Current = null;
                        return false;
                }
            }
        }

        /// <summary>
        /// Counts one more fixed step of take-off, rise and fall, up to <see cref="MaxAirborneTime"/>: a fighter
        /// thrown onto a packed crowd, or one that never lifts, still lands and gets up.
        /// </summary>
        bool StillAirborne()
        {
            if (airborne >= MaxAirborneTime) return false;
            airborne += Time.fixedDeltaTime;
            return true;
        }

        bool Wait(Stage next, object? on)
        {
            stage = next;
            Current = on;
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
