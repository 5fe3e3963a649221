using System.Collections;

namespace Knucklebone.Game;

/// <summary>
/// A full-screen image whose alpha runs from one value to another over a time, after a delay, in game
/// time. Fading in ends with the image switched off; fading out leaves it on and opaque.
/// </summary>
public class UIFader : Behaviour
{
    public enum FADE
    {
        FadeIn = 0,
        FadeOut = 1,
    }

    public Image? img;

    public void Fade(FADE fadeDir, float fadeDuration, float StartDelay)
    {
        if (!img.IsAlive()) return;
        switch (fadeDir)
        {
            case FADE.FadeIn:
                StartCoroutine(FadeCoroutine(1f, 0f, fadeDuration, StartDelay, true));
                break;
            case FADE.FadeOut:
                StartCoroutine(FadeCoroutine(0f, 1f, fadeDuration, StartDelay, false));
                break;
        }
    }

    public IEnumerator FadeCoroutine(float From, float To, float Duration, float StartDelay, bool DisableOnFinish)
    {
        yield return new WaitForSeconds(StartDelay);

        var image = img;
        if (!image.IsAlive()) yield break;
        var t = 0f;
        var kept = image.color;
        image.enabled = true;
        image.color = new Color(kept.r, kept.g, kept.b, From);
        while (t < 1f)
        {
            image.color = new Color(kept.r, kept.g, kept.b, From + (To - From) * t);
            t += Time.deltaTime / Duration;
            yield return null;
            if (!image.IsAlive()) yield break;
        }
        image.color = new Color(kept.r, kept.g, kept.b, To);
        image.enabled = !DisableOnFinish;
    }
}
