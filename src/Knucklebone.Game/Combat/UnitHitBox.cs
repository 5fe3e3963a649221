namespace Knucklebone.Game;

/// <summary>
/// The hit box every fighter's hit check uses: axis-aligned, centred collDistance in front of the attacker
/// at collHeight, CollSize wide and high and hitZRange deep. Each collider inside on the hit layers whose
/// object can be damaged receives the attack (an object found through several colliders is hit once per collider).
/// </summary>
public static class UnitHitBox
{
    static readonly Collider[] Found = new Collider[64];

    public static Vector3 Center(Vector3 attackerPosition, DamageObject attack, int facing)
        => attackerPosition + new Vector3(attack.collDistance * facing, attack.collHeight, 0f);

    public static Vector3 HalfExtents(DamageObject attack, float hitZRange)
        => new(attack.CollSize / 2f, attack.CollSize / 2f, hitZRange / 2f);

    /// <summary>Delivers <paramref name="attack"/> to everything damageable in the box except <paramref name="self"/>; returns how many hits were delivered.</summary>
    public static int Deliver(Vector3 attackerPosition, DamageObject attack, int facing, float hitZRange, int layerMask, object? self)
    {
        var count = Physics.OverlapBoxNonAlloc(Center(attackerPosition, attack, facing), HalfExtents(attack, hitZRange), Found, Quaternion.Identity, layerMask);
        var delivered = 0;
        for (var i = 0; i < count; i++)
        {
            var target = Found[i].gameObject.GetComponent<IDamagable<DamageObject>>();
            Found[i] = null!;
            if (target is null || ReferenceEquals(target, self)) continue;
            target.Hit(attack);
            delivered++;
        }
        return delivered;
    }
}
