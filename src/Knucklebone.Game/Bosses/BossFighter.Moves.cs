using System.Collections;

namespace Knucklebone.Game;

/// <summary>Facing, velocity requests and the eased push of the boss fighters.</summary>
public abstract partial class BossFighter
{
    /// <summary>
    /// Takes the side of the transform (+1 when it is at or beyond the boss along x) and turns the root toward
    /// that side by at most <see cref="TurnRate"/> radians per second.
    /// </summary>
    public void LookAtTarget(Transform? _transform)
    {
        if (!_transform.IsAlive()) return;
        var dir = _transform.position.X >= transform.position.X ? DIRECTION.Left : DIRECTION.Right;
        currentDirection = dir;
        if (Boss.IsAlive()) Boss.currentDirection = dir;
        var forward = Vector3.Transform(Vector3.forward, transform.rotation);
        var turned = Vector3.RotateTowards(forward, Vector3.forward * (float)dir, TurnRate * Time.deltaTime, 0f);
        transform.rotation = Quaternion.LookRotation(turned);
    }

    /// <summary>Turns at once: Left (+1) looks along +Z, Right (−1) along −Z.</summary>
    public void TurnToDir(DIRECTION d)
    {
        if (d == 0) return;
        transform.rotation = Quaternion.LookRotation(Vector3.forward * (float)d);
    }

    /// <summary>Bosses walk by position, not by velocity: a move request only stops the body.</summary>
    public void Move(Vector3 vector, float speed) => SetVelocity(Vector3.Zero);

    /// <summary>Stores a velocity for the next physics step; the last request of a frame wins.</summary>
    public void SetVelocity(Vector3 velocity)
    {
        fixedVelocity = velocity;
        updateVelocity = true;
    }

    /// <summary>Pushes the boss's body along its facing with <paramref name="force"/>, easing out over the next physics steps.</summary>
    public void AddForce(float force) => StartCoroutine(Push(force));

    IEnumerator Push(float force)
    {
        var d = (float)currentDirection;
        var s = 0f;
        do
        {
            yield return NextFixedStep;
            if (!rb.IsAlive()) yield break;
            var f = Mathf.Lerp(force, rb.velocity.Y, MathUtilities.Sinerp(0f, 1f, s));
            rb.velocity = new Vector3(d * f, 0f, 0f);
            s += Time.fixedDeltaTime * 80f;
        }
        while (s < 1f);
    }
}
