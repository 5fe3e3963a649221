namespace Knucklebone.Game;

/// <summary>Switches <see cref="col"/> on when the player walks into the volume.</summary>
public class Enable : Behaviour
{
    /// <summary>The object to switch on; the scene must set it.</summary>
    public GameObject? col;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(UnitTags.Player)) return;
        if (col.IsAlive()) col.SetActive(true);
        else Log.WarningOnce("enable-no-col:" + name, "Enable on '" + name + "' has no object in 'col' to switch on.");
    }
}
