using System.Collections;

namespace Knucklebone.Game;

public abstract partial class FighterCombat
{
    /// <summary>The weapon whose break is under way, so a second hit check in the same swing breaks it only once.</summary>
    Weapon? breakingWeapon;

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

        // A weapon that wears on hit loses its uses in the hit check, and breaks there on its last one.
        if (weapon.degenerateType == DEGENERATETYPE.DEGENERATEONUSE)
        {
            weapon.useWeapon();
            if (weapon.timesToUse == 0) BreakAfter(weapon, attack.duration);
        }
    }

    /// <summary>A swing of a weapon that wears on hit landed: the use is spent, and the last one breaks it.</summary>
    void WearOnHit(Weapon weapon)
    {
        weapon.onHitSomething();
        if (weapon.degenerateType != DEGENERATETYPE.DEGENERATEONHIT || weapon.timesToUse > 0) return;
        var attack = weapon.damageObject;
        var swingLeft = attack is null ? 0f : MathF.Max(0f, lastAttackTime + attack.duration - Time.time);
        BreakAfter(weapon, swingLeft);
    }

    /// <summary>Breaks the weapon once, when the swing that wore it out ends.</summary>
    void BreakAfter(Weapon weapon, float delay)
    {
        if (ReferenceEquals(breakingWeapon, weapon)) return;
        breakingWeapon = weapon;
        StartCoroutine(destroyCurrentWeapon(weapon, delay));
    }

    IEnumerator destroyCurrentWeapon(Weapon weapon, float delay)
    {
        yield return new WaitForSeconds(delay);
        // Breaking is always heard: a weapon whose last hit already sounded like breaking is not heard twice.
        var alreadyHeard = weapon.degenerateType == DEGENERATETYPE.DEGENERATEONHIT && weapon.damageObject?.hitSFX == weapon.breakSound;
        if (!alreadyHeard && !string.IsNullOrEmpty(weapon.breakSound)) GlobalAudioPlayer.PlaySFX(weapon.breakSound);
        // The remains appear where the hand copy is; it stays findable until the end of this frame.
        weapon.BreakWeapon();
        if (weapon.playerHandPrefab.IsAlive()) Destroy(weapon.playerHandPrefab);
        if (ReferenceEquals(currentWeapon, weapon)) currentWeapon = null;
        if (ReferenceEquals(breakingWeapon, weapon)) breakingWeapon = null;
    }
}
