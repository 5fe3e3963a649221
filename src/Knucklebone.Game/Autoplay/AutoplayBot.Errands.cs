/*
 * Sends the bot after a medkit or a crate holding one when it is hurt, and after a weapon when it
 * has none. Each errand takes the nearest fitting thing within its detour limit and returns false
 * when there is none; true means the errand is in hand, even on a call that presses nothing. The
 * walks share one watch (errand, errandBest, errandFrames), which moves a thing the bot fails to
 * approach into givenUp, and the searches skip it until its time runs out.
 */
namespace Knucklebone.Game;

// The bot's the errands between fights: first aid, crates that hold some, weapons.
public sealed partial class AutoplayBot
{
    bool FetchMedkit()
    {
        if (view.HealthShare >= LowHealth) return false;
        HealthPickup? nearest = null;
        var best = float.MaxValue;
        foreach (var kit in view.Medkits)
        {
            if (!kit.IsAlive() || GivenUp(kit)) continue;
            var d = Vector3.DistanceSquared(kit.transform.position, view.PlayerPosition);
            if (d < best)
            {
                best = d;
                nearest = kit;
            }
        }
        // The search compared squared distances, so the root is needed before measuring against
        // MedkitDetour.
        if (nearest is null || MathF.Sqrt(best) > MedkitDetour) return false;
        Doing = "fetching first aid";
        WatchErrand(nearest, MathF.Sqrt(best));
        // Walking onto it is enough.
        WalkTo(nearest.transform.position, near: 0.05f);
        return true;
    }

    /// <summary>
    /// Watches the walk to a pickup or a crate: one the fighter gets no nearer to for a few seconds (behind a prop,
    /// up on one) is left alone for a while, so the bot does not push against it for good.
    /// </summary>
    void WatchErrand(Component thing, float distance)
    {
        if (!ReferenceEquals(thing, errand))
        {
            errand = thing;
            errandBest = distance;
            errandFrames = 0;
            return;
        }
        // Smaller gains leave errandBest as it is, so slow progress adds up over several calls
        // until it counts as headway.
        if (distance < errandBest - ErrandHeadway)
        {
            errandBest = distance;
            errandFrames = 0;
            return;
        }
        if (++errandFrames < ErrandPatience) return;
        // Dropping dead and expired entries before each addition keeps the list from growing.
        givenUp.RemoveAll(StaleGivenUp);
        givenUp.Add((thing, Time.time + GiveUpFor));
        // Forgetting the thing makes a later try start with a fresh distance and count.
        errand = null;
    }

    static bool StaleGivenUp((Component Thing, float Until) entry) => !entry.Thing.IsAlive() || entry.Until <= Time.time;

    /// <summary>
    /// Checks the time itself, because expired entries stay listed until the next thing is given
    /// up.
    /// </summary>
    bool GivenUp(Component thing)
    {
        foreach (var (given, until) in givenUp)
            if (ReferenceEquals(given, thing) && until > Time.time) return true;
        return false;
    }

    /// <summary>Hurt, with no first aid in sight: break the nearest crate that holds some.</summary>
    bool BreakForFirstAid()
    {
        if (view.HealthShare >= LowHealth) return false;
        BreakableObject? nearest = null;
        // Starting at the limit rules out farther crates within the search itself.
        var best = CrateDetour;
        var at = view.PlayerPosition;
        foreach (var prop in view.Breakables)
        {
            if (!prop.IsAlive() || GivenUp(prop) || prop.spawnItem is null || prop.spawnItem.GetComponent<HealthPickup>() is null) continue;
            var d = Vector3.Distance(prop.transform.position, at);
            if (d < best && !IsInHazard(prop.transform.position))
            {
                best = d;
                nearest = prop;
            }
        }
        if (nearest is null) return false;
        Doing = "breaking a crate";
        var p = nearest.transform.position;
        // Stands on the side the bot is already on: with the crate at x 5 and the bot at 3, the
        // spot is 5 - CrateDistance.
        var side = at.X >= p.X ? 1f : -1f;
        var spot = new Vector3(p.X + side * CrateDistance, 0f, p.Z);
        if (MathF.Abs(at.X - spot.X) > 0.25f || MathF.Abs(at.Z - spot.Z) > 0.3f)
        {
            WatchErrand(nearest, Vector3.Distance(at, spot));
            WalkTo(spot);
            return true;
        }
        // Turns toward the crate first and leaves the punch to a later call.
        if (!view.Combat!.isFacingTarget(nearest.gameObject))
        {
            if (CanAct) Face(p.X);
            return true;
        }
        if (CanAct && framesSincePress >= PressEvery * 2)
        {
            keys.Tap(KeyCode.J);
            framesSincePress = 0;
        }
        return true;
    }

    bool FetchWeapon()
    {
        // Needs view.Combat to be set; the ! only silences the compiler.
        if (view.Combat!.currentWeapon is not null) return false;
        WeaponPickup? nearest = null;
        var best = WeaponDetour;
        foreach (var pickup in view.Weapons)
        {
            if (!pickup.IsAlive() || GivenUp(pickup) || IsInHazard(pickup.transform.position)) continue;
            var d = Vector3.Distance(pickup.transform.position, view.PlayerPosition);
            if (d < best)
            {
                best = d;
                nearest = pickup;
            }
        }
        if (nearest is null) return false;
        Doing = "fetching a weapon";
        var spot = nearest.transform.position;
        // Walks well inside the reach before pressing: a pickUpRange of 1.5 means stopping within
        // 0.9.
        if (Vector3.Distance(spot, view.PlayerPosition) > nearest.pickUpRange * 0.6f)
        {
            WatchErrand(nearest, Vector3.Distance(spot, view.PlayerPosition));
            WalkTo(spot);
            return true;
        }
        // In reach: the punch key picks it up.
        if (CanAct && framesSincePress >= PressEvery * 2)
        {
            keys.Tap(KeyCode.J);
            framesSincePress = 0;
        }
        return true;
    }
}
