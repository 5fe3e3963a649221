/*
 * Pins down how a weapon wears out, when its hit sound gives way to its break sound, and the shape
 * and limits of three easing curves. The weapon tests build a fresh weapon through Make, call
 * useWeapon for a swing and onHitSomething for a landed blow, then read the remaining uses or the
 * damage object's sound. The easing tests call MathUtilities directly.
 */
namespace Knucklebone.Game.Tests;

public sealed class WeaponTests
{
    static Weapon Make(DEGENERATETYPE type, int uses) => new()
    {
        degenerateType = type,
        timesToUse = uses,
        damageObject = new DamageObject(3, null) { hitSFX = "PunchHit" },
        breakSound = "Break",
    };

    /// <summary>
    /// The result is clamped after the decrement: 5000 drops to 4999 and is cut to 1000, while 0
    /// stays at 0 instead of going negative.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(5, 4)]
    [InlineData(1000, 999)]
    [InlineData(5000, 1000)]
    public void Use_wears_one_and_stays_within_0_and_1000(int uses, int after)
    {
        var weapon = Make(DEGENERATETYPE.DEGENERATEONUSE, uses);
        weapon.useWeapon();
        Assert.Equal(after, weapon.timesToUse);
    }

    [Fact]
    public void A_weapon_that_wears_on_hit_only_loses_uses_when_it_lands()
    {
        var onHit = Make(DEGENERATETYPE.DEGENERATEONHIT, 3);
        onHit.onHitSomething();
        Assert.Equal(2, onHit.timesToUse);

        var onUse = Make(DEGENERATETYPE.DEGENERATEONUSE, 3);
        onUse.onHitSomething();
        Assert.Equal(3, onUse.timesToUse);
    }

    [Fact]
    public void The_last_hit_sounds_like_breaking_from_the_next_hit_on()
    {
        // Two uses, first swing lands: the second and last hit carries the break sound.
        var weapon = Make(DEGENERATETYPE.DEGENERATEONUSE, 2);
        weapon.useWeapon();
        Assert.Equal("PunchHit", weapon.damageObject!.hitSFX);
        weapon.onHitSomething();
        Assert.Equal("Break", weapon.damageObject.hitSFX);

        // A weapon that starts with one use already played its sound when it lands, and then has none left.
        var single = Make(DEGENERATETYPE.DEGENERATEONUSE, 1);
        // The swing takes the count from 1 to 0 before the blow lands, whereas the weapon above
        // still had 1 left at that moment and changed its sound.
        single.useWeapon();
        single.onHitSomething();
        Assert.Equal("PunchHit", single.damageObject!.hitSFX);
    }

    [Theory]
    // value, Sinerp, Coserp, CoSinLerp of 0 → 10: the curve's t is clamped, not the value.
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 10f, 10f, 10f)]
    [InlineData(2f, 0f, 10f, 0f)]
    [InlineData(-1f, 0f, 10f, 10f)]
    public void Easing_clamps_the_curve_parameter(float value, float sinerp, float coserp, float cosinlerp)
    {
        // At value 2 the sine is sin(π) = 0, giving 0; Coserp's 1 - cos(π) = 2 is clamped to 1,
        // giving 10.
        Assert.Equal(sinerp, MathUtilities.Sinerp(0, 10, value), 4);
        Assert.Equal(coserp, MathUtilities.Coserp(0, 10, value), 4);
        Assert.Equal(cosinlerp, MathUtilities.CoSinLerp(0, 10, value), 4);
    }

    [Fact]
    public void Easing_shapes_differ_in_the_middle()
    {
        // The curves agree at 0 and 1, so only the midpoint tells them apart: about 0.7071, 0.2929
        // and 0.5.
        Assert.Equal(MathF.Sin(MathF.PI / 4), MathUtilities.Sinerp(0, 1, 0.5f), 4);
        Assert.Equal(1 - MathF.Cos(MathF.PI / 4), MathUtilities.Coserp(0, 1, 0.5f), 4);
        Assert.Equal(0.5f, MathUtilities.CoSinLerp(0, 1, 0.5f), 4);
    }
}
