namespace Knucklebone.Game;

/// <summary>
/// A fighter on the player's combat model that copies the player's presses: it hears the input manager's
/// events like the player, but a "Punch" press only picks up an item in reach or swings a weapon it carries,
/// and its death starts no game over. Nothing delivers hits to it (it is no <see cref="IDamagable{T}"/>), the
/// unit animator relays no hit checks to it, and pickups find it only on an object tagged "Player".
/// </summary>
public class EquipWeaponEnemy : FighterCombat
{
    /// <summary>Its hits would look for the player.</summary>
    protected override string TargetLayerName => UnitLayers.Player;

    protected override void OnInputEvent(string action, BUTTONSTATE buttonState)
    {
        if (isDead || !AttackStates.Contains(State)) return;
        if (buttonState != BUTTONSTATE.PRESS || action != PunchAction || !isGrounded) return;

        if (itemInRange.IsAlive() && currentWeapon is null)
        {
            interactWithItem();
            return;
        }
        if (currentWeapon is not null) useCurrentWeapon();
    }
}
