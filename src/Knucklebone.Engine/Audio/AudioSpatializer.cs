namespace Knucklebone.Engine;

/// <summary>
/// How loud and how far left or right a voice is heard from the listener. Pan follows the listener's
/// right ear in world space, so a sound on the side of the screen a unit is drawn on comes from that side.
/// </summary>
public static class AudioSpatializer
{
    /// <summary>Full volume up to <paramref name="minDistance"/>, then minDistance / distance, no quieter beyond <paramref name="maxDistance"/>.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        minDistance = MathF.Max(minDistance, 0.0001f);
        var d = Math.Clamp(distance, minDistance, MathF.Max(minDistance, maxDistance));
        return minDistance / d;
    }

    /// <summary>
    /// The final linear gain (mixer and distance included) and pan from −1 (left) to +1 (right) for
    /// <paramref name="voice"/> heard by <paramref name="listener"/>.
    /// </summary>
    public static void Evaluate(AudioVoice voice, in AudioListenerPose listener, out float gain, out float pan)
    {
        var blend = voice.SpatialBlend;
        var volume = voice.Volume;
        if (blend <= 0f)
        {
            gain = volume;
            pan = voice.PanStereo;
            return;
        }
        var offset = voice.Position - listener.Position;
        var distance = offset.Length();
        var attenuation = Attenuation(distance, voice.MinDistance, voice.MaxDistance);
        var placedPan = distance > 1e-5f ? Math.Clamp(Vector3.Dot(offset / distance, listener.Right), -1f, 1f) : 0f;
        gain = volume * (1f + (attenuation - 1f) * blend);
        pan = voice.PanStereo + (placedPan - voice.PanStereo) * blend;
    }
}
