namespace Knucklebone.Game;

/// <summary>The edge of a lift: an enemy that falls off it dies; the player is not affected.</summary>
public class DeathLifter : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var unit = other.gameObject;
        if (!UnitDeath.IsEnemy(unit)) return;
        Log.Error("Dushman lift sa gir gya gha");
        if (UnitDeath.LivingEnemy(unit) is not null) UnitDeath.Kill(unit);
    }
}
