namespace Knucklebone.Game;

/// <summary>
/// Counts the attacks the player's fighter started during a run, by the input that started them ("Punch",
/// "Kick" …), for the state dump. It only looks: once before every frame and once at the end, it reads the
/// fighter's last attack and its start time, and a new pair (with a start time) is a new attack.
/// </summary>
public sealed class AttackTally
{
    readonly SortedDictionary<string, int> counts = new(StringComparer.Ordinal);
    PlayerCombat? combat;
    DamageObject? lastSeen;
    float lastSeenTime;

    public IReadOnlyDictionary<string, int> Counts => counts;

    public void Observe()
    {
        if (!combat.IsAlive())
        {
            var player = GameObject.FindWithTag(UnitTags.Player);
            combat = player.IsAlive() ? player.GetComponent<PlayerCombat>() : null;
            if (!combat.IsAlive()) return;
            // A fresh fighter: its last attack (if any) was counted on the one before, or happened before we looked.
            lastSeen = combat.lastAttack;
            lastSeenTime = combat.lastAttackTime;
            return;
        }
        var attack = combat.lastAttack;
        var time = combat.lastAttackTime;
        if (attack is null || (ReferenceEquals(attack, lastSeen) && time == lastSeenTime)) return;
        lastSeen = attack;
        lastSeenTime = time;
        // A combo that lapses clears the start time: that is no new attack.
        if (time == 0f) return;
        var input = combat.lastAttackInput;
        counts[input] = counts.GetValueOrDefault(input) + 1;
    }
}
