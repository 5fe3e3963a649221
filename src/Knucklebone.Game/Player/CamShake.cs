namespace Knucklebone.Game;

/// <summary>
/// A short positional shake of the main camera, relative to its parent (so it shakes inside whatever moves
/// the camera). Several shakes may run at once; the one started last writes last.
/// </summary>
public class CamShake : Behaviour
{
    public AnimationCurve camShakeX = new();
    public AnimationCurve camShakeY = new();
    public AnimationCurve camShakeZ = new();
    [Range(0, 100)] public float multiplier = 1f;

    /// <summary>Every axis gets a random sign per shake.</summary>
    public bool randomize;

    /// <summary>The parameter runs from 0 to this value, advancing by frame time ÷ this value.</summary>
    [Range(0, 60)] public float time = 0.5f;

    struct RunningShake
    {
        public float strength;
        public Vector3 signs;
        public float t;
    }

    // Shakes in the order they started; kept here rather than as timed sequences so a hit allocates nothing.
    readonly List<RunningShake> shakes = new(8);

    public void Shake(float intensity)
    {
        var shake = new RunningShake
        {
            strength = intensity * multiplier,
            signs = new Vector3(RandomSign(), RandomSign(), RandomSign()),
            t = 0f,
        };
        // The first offset is written at once, as the shake starts.
        if (Advance(ref shake)) shakes.Add(shake);
    }

    protected override void LateUpdate()
    {
        for (var i = 0; i < shakes.Count; i++)
        {
            var shake = shakes[i];
            if (Advance(ref shake))
            {
                shakes[i] = shake;
                continue;
            }
            shakes.RemoveAt(i);
            i--;
        }
    }

    protected override void OnDisable()
    {
        // A camera switched off mid-shake comes back centred.
        if (shakes.Count == 0) return;
        shakes.Clear();
        transform.localPosition = Vector3.Zero;
    }

    /// <summary>One frame of a shake; false (with the camera centred again) once it has run its course.</summary>
    bool Advance(ref RunningShake shake)
    {
        if (shake.t >= time)
        {
            transform.localPosition = Vector3.Zero;
            return false;
        }
        var offset = new Vector3(camShakeX.Evaluate(shake.t), camShakeY.Evaluate(shake.t), camShakeZ.Evaluate(shake.t));
        if (randomize) offset *= shake.signs;
        transform.localPosition = offset * shake.strength;
        shake.t += Time.deltaTime / time;
        return true;
    }

    static float RandomSign() => Random.value < 0.5f ? -1f : 1f;
}
