namespace Knucklebone.Game;

/// <summary>
/// The keys the autoplay bot plays with, written into the engine's input frame the way a keyboard would:
/// a held key stays down across frames (only changes are written, so holding never reads as a fresh press)
/// and a press is a tap, down and up again before the frame. Keys the bot does not play are left alone.
/// </summary>
public sealed class BotKeys
{
    /// <summary>Held keys: the four directions and the guard.</summary>
    public static readonly KeyCode[] HeldKeys = [KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.I];

    /// <summary>Pressed keys: punch, kick and jump.</summary>
    public static readonly KeyCode[] TappedKeys = [KeyCode.J, KeyCode.K, KeyCode.Space];

    readonly bool[] held = new bool[HeldKeys.Length];
    readonly bool[] tapped = new bool[TappedKeys.Length];

    /// <summary>Forgets this frame's wishes: every held key goes up unless held again.</summary>
    public void Clear()
    {
        Array.Clear(held);
        Array.Clear(tapped);
    }

    public void Hold(KeyCode key)
    {
        var i = Array.IndexOf(HeldKeys, key);
        if (i < 0) throw new ArgumentException($"{key} is not a key the bot holds.", nameof(key));
        held[i] = true;
    }

    public void Tap(KeyCode key)
    {
        var i = Array.IndexOf(TappedKeys, key);
        if (i < 0) throw new ArgumentException($"{key} is not a key the bot presses.", nameof(key));
        tapped[i] = true;
    }

    public bool IsHeld(KeyCode key)
    {
        var i = Array.IndexOf(HeldKeys, key);
        return i >= 0 && held[i];
    }

    /// <summary>Writes this frame's keys: changes of the held ones, then the taps.</summary>
    public void Apply(InputFrame frame)
    {
        for (var i = 0; i < HeldKeys.Length; i++) frame.SetKey(HeldKeys[i], held[i]);
        for (var i = 0; i < TappedKeys.Length; i++)
        {
            if (!tapped[i]) continue;
            // A key left down by someone else is let go first, so the tap is a press.
            frame.SetKey(TappedKeys[i], false);
            frame.TapKey(TappedKeys[i]);
        }
    }

    /// <summary>Lets go of every key the bot holds.</summary>
    public void Release(InputFrame frame)
    {
        Clear();
        Apply(frame);
    }
}
