namespace Knucklebone.Game;

/// <summary>Plays a sound where its object stands, once, before its first frame.</summary>
public class PlaySFXOnStart : Behaviour
{
    public string sfx = "";

    protected override void Start() => GlobalAudioPlayer.PlaySFXAtPosition(sfx, transform.position);
}
