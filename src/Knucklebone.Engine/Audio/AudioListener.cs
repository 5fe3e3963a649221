namespace Knucklebone.Engine;

/// <summary>The ears of the scene (on the camera). Placed sounds are heard from the first active listener.</summary>
public sealed class AudioListener : Behaviour
{
    protected override void OnEnable() => AudioSystem.For(Runtime).AddListener(this);

    protected override void OnDisable() => AudioSystem.For(Runtime).RemoveListener(this);

    internal override void OnRemovedFromWorld()
    {
        base.OnRemovedFromWorld();
        gameObject.Runtime?.GetModule<AudioSystem>()?.RemoveListener(this);
    }
}

/// <summary>Where the ears are: the listener's world position and axes (right is the right ear).</summary>
public readonly record struct AudioListenerPose(bool Exists, Vector3 Position, Vector3 Forward, Vector3 Up, Vector3 Right)
{
    /// <summary>No listener in the scene: placed sounds are heard as if from the origin facing +Z.</summary>
    public static readonly AudioListenerPose None = new(false, Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);

    public static AudioListenerPose Of(Transform t) => new(true, t.position, t.forward, t.up, t.right);
}
