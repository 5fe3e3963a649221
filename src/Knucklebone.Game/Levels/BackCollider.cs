namespace Knucklebone.Game;

/// <summary>Closes the way back: the first time the player passes, <see cref="Backcol"/> (a wall) comes on for good.</summary>
public class BackCollider : Behaviour
{
    public GameObject? Backcol;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(UnitTags.Player) && Backcol.IsAlive()) Backcol.SetActive(true);
    }
}
