namespace Knucklebone.Game;

/// <summary>The sample fighter's punch: a burst of sparks at the fist and a thump, on the clip's "OnPunch" event.</summary>
public sealed class SamplePunchEffect : Behaviour
{
    public ParticleSystem? burst;
    public AudioSource? voice;
    public AudioClip? punchSound;
    public AudioClip? footstepSound;
    public float footstepVolume = 0.35f;

    /// <summary>Punches thrown so far (the window test and the showcase read it).</summary>
    [NonSerialized] public int punches;

    public void OnPunch()
    {
        punches++;
        if (burst.IsAlive()) burst.Play();
        if (voice.IsAlive() && punchSound is not null) voice.PlayOneShot(punchSound);
    }

    public void OnFootstep(string foot)
    {
        if (voice.IsAlive() && footstepSound is not null) voice.PlayOneShot(footstepSound, footstepVolume);
    }
}
