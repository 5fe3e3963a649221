namespace Knucklebone.Game;

/// <summary>
/// The game camera: follows every object tagged "Player" (their midpoint when there are several) with
/// exponential damping, keeps to the street's limits and to the area of the wave being fought, and looks
/// at the street from the +Z side, pitched slightly down. Screen right is world −X. Height follows the
/// street under the fighters and only part of a jump, so a jump never lifts the street out of the picture.
/// </summary>
public class CameraFollow : Behaviour
{
    public const string PlayerTag = "Player";

    /// <summary>The point followed: the single target's position or the targets' average.</summary>
    public Vector3 MiddlePosition;

    public List<GameObject> targets = new();
    [Range(0, 10000)] public float distanceToTarget = 10f;
    public float heightOffset = -2f;
    public float viewAngle = -6f;
    public Vector3 AdditionalOffset;
    public bool FollowZAxis;
    [Range(0, 1000)] public float DampX = 3f;
    [Range(0, 1000)] public float DampY = 2f;
    [Range(0, 1000)] public float DampZ = 3f;

    /// <summary>The camera's largest X (the left end of the street).</summary>
    public float MinLeft;

    /// <summary>The camera's smallest X (the right end of the street).</summary>
    public float MaxRight;

    public bool UseWaveAreaCollider;

    /// <summary>The area of the wave in play, written by the wave system.</summary>
    public BoxCollider? CurrentAreaCollider;

    public float AreaColliderViewOffset;

    /// <summary>
    /// How much of the followed point's height above the street under it the camera follows: 1 rises with
    /// every jump, 0 keeps to the street. Without street under the point (a fall) the camera follows it fully.
    /// </summary>
    public float airborneFollow = 0.35f;

    /// <summary>Layers that count as street for <see cref="airborneFollow"/>.</summary>
    public string groundLayer = "Environment";

    // Rays start this far above the followed point, so a fighter standing in a floor's surface still finds it.
    const float GroundProbeLift = 0.25f;
    const float GroundProbeDepth = 50f;
    int groundMask;
    public bool firstFrameActive;
    public bool Level5;

    protected override void Start()
    {
        UpdatePlayerTargets();
        groundMask = LayerMask.GetMask(groundLayer);
        firstFrameActive = true;
        if (Level5) UseWaveAreaCollider = false;
    }

    /// <summary>Collects every live object tagged "Player".</summary>
    public void UpdatePlayerTargets() => GameObject.FindGameObjectsWithTag(PlayerTag, targets);

    protected override void Update()
    {
        UpdatePlayerTargets();
        if (targets.Count == 0) return;

        MiddlePosition = AverageTargetPosition();

        var dt = Time.deltaTime;
        // Damp from where the camera stands without its offset, so the offset is not fed back and multiplied.
        var current = transform.position - AdditionalOffset;
        var x = Mathf.Lerp(current.X, MiddlePosition.X, DampX * dt);
        var followY = FollowedHeight();
        var y = Mathf.Lerp(current.Y, followY - heightOffset, DampY * dt);
        var z = FollowZAxis ? Mathf.Lerp(current.Z, MiddlePosition.Z + distanceToTarget, DampZ * dt) : distanceToTarget;

        if (firstFrameActive)
        {
            x = MiddlePosition.X;
            y = followY - heightOffset;
            z = FollowZAxis ? MiddlePosition.Z + distanceToTarget : distanceToTarget;
            firstFrameActive = false;
        }

        x = ClampToStreet(x);

        transform.position = new Vector3(x, y, z) + AdditionalOffset;
        // A half turn about an axis tilted from world Y: looking along −Z, pitched down by the view angle.
        transform.rotation = Quaternion.Normalize(new Quaternion(0f, 180f, viewAngle, 0f));
    }

    /// <summary>The street's height under the followed point plus the followed share of the point's rise above it.</summary>
    float FollowedHeight()
    {
        var top = MiddlePosition.Y;
        if (airborneFollow >= 1f) return top;
        var from = MiddlePosition + new Vector3(0f, GroundProbeLift, 0f);
        if (!Physics.Raycast(from, Vector3.down, out var hit, GroundProbeDepth, groundMask)) return top;
        var street = hit.point.Y;
        return street + MathF.Max(0f, top - street) * Mathf.Clamp01(airborneFollow);
    }

    Vector3 AverageTargetPosition()
    {
        if (targets.Count == 1) return targets[0].transform.position;
        var sum = Vector3.Zero;
        var count = 0;
        foreach (var target in targets)
        {
            if (!target.IsAlive()) continue;
            sum += target.transform.position;
            count++;
        }
        return count > 0 ? sum / count : MiddlePosition;
    }

    /// <summary>The right limit is the wave area's (when used) or the street's; the left is the street's.</summary>
    float ClampToStreet(float x)
    {
        float limit;
        if (!CurrentAreaCollider.IsAlive())
        {
            UseWaveAreaCollider = false;
            limit = MaxRight;
        }
        else if (UseWaveAreaCollider)
        {
            limit = CurrentAreaCollider.transform.position.X + AreaColliderViewOffset;
        }
        else
        {
            limit = MaxRight;
        }

        if (x < limit) return limit;
        if (x > MinLeft) return MinLeft;
        return x;
    }
}
