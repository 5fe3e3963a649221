namespace Knucklebone.Game;

/// <summary>A deadly trap: every fighter that walks into its volume dies at once, whatever its hit points.</summary>
public class Level4AI : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        Log.Error("Player Shikanja ma");
        var unit = other.gameObject;
        if (UnitDeath.IsEnemy(unit))
        {
            Log.Error("Enemy Shikanja ma");
            if (UnitDeath.LivingEnemy(unit) is not null) UnitDeath.Kill(unit);
        }
        if (unit.CompareTag(UnitTags.Player) && UnitDeath.LivingPlayer(unit) is not null) UnitDeath.Kill(unit);
    }
}
