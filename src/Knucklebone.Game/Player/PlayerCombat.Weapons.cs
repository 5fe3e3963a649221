using System.Collections;

namespace Knucklebone.Game;

public partial class PlayerCombat
{
    /// <summary>Bends down for the item in reach; the item is taken a moment into the move.</summary>
    public void interactWithItem()
    {
        SetAnimatorTrigger("Pickup");
        SetState(UNITSTATE.PICKUPITEM);
        SetVelocity(Vector3.Zero);
        Invoke(nameof(Ready), 0.3f);
        Invoke(nameof(pickupItem), 0.2f);
    }

    public void pickupItem()
    {
        if (itemInRange.IsAlive()) itemInRange.SendMessage("OnPickup", gameObject);
    }

    /// <summary>Told by a pickup that it can be taken.</summary>
    public void ItemInRange(GameObject item) => itemInRange = item;

    public void ItemOutOfRange(GameObject item)
    {
        if (ReferenceEquals(itemInRange, item)) itemInRange = null;
    }

    /// <summary>Takes the weapon and puts a copy of its hand model under the hand bone.</summary>
    public void equipWeapon(Weapon weapon)
    {
        currentWeapon = weapon;
        if (weapon.damageObject is not null) weapon.damageObject.inflictor = gameObject;
        if (weapon.playerHandPrefab.IsAlive())
        {
            var hand = weaponBone.IsAlive() ? weaponBone : transform;
            weapon.playerHandPrefab = Instantiate(weapon.playerHandPrefab, hand);
        }
    }

    public Weapon? GetCurrentWeapon() => currentWeapon;

    /// <summary>One swing of the carried weapon; a worn-out weapon breaks when the swing ends.</summary>
    public void useCurrentWeapon()
    {
        var weapon = currentWeapon;
        var attack = weapon?.damageObject;
        if (weapon is null || attack is null)
        {
            Log.Warning("The carried weapon of " + gameObject.name + " has no attack to swing.");
            return;
        }

        SetState(UNITSTATE.USEWEAPON);
        TurnToDir(currentDirection);
        SetVelocity(Vector3.Zero);
        lastAttackInput = WeaponAttackInput;
        lastAttackTime = Time.time;
        lastAttack = attack;
        attack.inflictor = gameObject;
        lastAttackDirection = currentDirection;

        if (!string.IsNullOrEmpty(attack.animTrigger)) SetAnimatorTrigger(attack.animTrigger);
        if (!string.IsNullOrEmpty(weapon.useSound)) GlobalAudioPlayer.PlaySFX(weapon.useSound);

        Invoke(nameof(Ready), attack.duration);

        if (weapon.degenerateType == DEGENERATETYPE.DEGENERATEONUSE)
        {
            weapon.useWeapon();
            if (weapon.timesToUse == 0) StartCoroutine(destroyCurrentWeapon(weapon, attack.duration));
        }
        else if (weapon.degenerateType == DEGENERATETYPE.DEGENERATEONHIT && weapon.timesToUse == 1)
        {
            // This swing's hit takes the last use.
            StartCoroutine(destroyCurrentWeapon(weapon, attack.duration));
        }
    }

    IEnumerator destroyCurrentWeapon(Weapon weapon, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (weapon.degenerateType == DEGENERATETYPE.DEGENERATEONUSE && !string.IsNullOrEmpty(weapon.breakSound))
            GlobalAudioPlayer.PlaySFX(weapon.breakSound);
        // The remains appear where the hand copy is; it stays findable until the end of this frame.
        weapon.BreakWeapon();
        if (weapon.playerHandPrefab.IsAlive()) Destroy(weapon.playerHandPrefab);
        if (ReferenceEquals(currentWeapon, weapon)) currentWeapon = null;
    }
}
