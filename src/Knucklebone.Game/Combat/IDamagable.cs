namespace Knucklebone.Game;

/// <summary>Something an attack can land on: a unit or a breakable prop. Receivers must not change the record.</summary>
public interface IDamagable<in T>
{
    void Hit(T DO);
}
