namespace Knucklebone.Game;

/// <summary>The ninja's entrance: its state machine plays "Ninja" from the start.</summary>
public class NinjaEntry : Behaviour
{
    public Animator? NinjaEn;

    protected override void Start()
    {
        if (NinjaEn.IsAlive()) NinjaEn.Play("Ninja");
        else Log.Warning("NinjaEntry on " + gameObject.name + " has no animator in 'NinjaEn'.");
    }
}
