/*
 * Checks the prize wheel: the balances it shows, the turn that spin gives it, and the pin that
 * names each segment reaching it. Wheel builds the wheel in code, and the tests store balances in
 * Prefs before the first step, when the texts are filled. The spin acts on the rigid body, so its
 * effect is read only after a further step. Prizes are only logged, so the pin test reads them
 * from the world's log.
 */
namespace Knucklebone.Game.Tests;

public sealed class SetPiecePrizeWheelTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Builds a wheel at the origin that can turn but not drift, since its position is frozen and
    /// gravity is off. With body false, spinnerBody stays unset while both texts are still there.
    /// </summary>
    SpinerScript Wheel(float mass = 1f, bool body = true)
    {
        var wheel = new GameObject("PrizeWheel");
        var script = wheel.AddComponent<SpinerScript>();
        if (body)
        {
            var rb = wheel.AddComponent<Rigidbody>();
            rb.useGravity = false;
            rb.mass = mass;
            rb.constraints = RigidbodyConstraints.FreezePosition;
            wheel.AddComponent<SphereCollider>().radius = 1f;
            script.spinnerBody = rb;
        }
        script.Gold = new GameObject("Gold").AddComponent<Text>();
        script.Coins = new GameObject("Coins").AddComponent<Text>();
        return script;
    }

    [Fact]
    public void It_shows_the_stored_gold_and_coins_and_0_for_a_balance_never_stored()
    {
        Prefs.SetInt("Coins", 10000);
        var wheel = Wheel();
        world.Step();
        Assert.Equal("0", wheel.Gold!.text);
        Assert.Equal("10000", wheel.Coins!.text);
    }

    [Fact]
    public void A_spin_turns_the_wheel_about_its_own_axis_at_the_same_rate_whatever_its_mass_and_grants_nothing()
    {
        Prefs.SetInt("Coins", 250);
        Prefs.SetInt("Gold", 7);
        var light = Wheel(mass: 1f);
        // If the spin were applied as a plain torque, 80 times the mass would turn this wheel far
        // more slowly than the light one.
        var heavy = Wheel(mass: 80f);
        heavy.transform.rotation = Quaternion.Euler(0f, 90f, 0f);   // its own Z is world X
        light.m_EulerAngleVelocity = heavy.m_EulerAngleVelocity = new Vector3(0f, 0f, 600f);
        world.Step();

        light.spin();
        heavy.spin();
        world.Step();

        // 600 rad/s² for one physics step.
        var spun = 600f * Time.fixedDeltaTime;
        Assert.Equal(spun, light.spinnerBody!.angularVelocity.Z, 0.5f);
        // Only the size of the turn matters here, so the sign along world X is dropped. The
        // near-zero world Z below shows that the wheel's own axis was used.
        Assert.Equal(spun, MathF.Abs(heavy.spinnerBody!.angularVelocity.X), 0.5f);
        Assert.Equal(0f, heavy.spinnerBody.angularVelocity.Z, 0.01f);
        Assert.Equal(250, Prefs.GetInt("Coins"));
        Assert.Equal(7, Prefs.GetInt("Gold"));
    }

    [Fact]
    public void A_wheel_without_a_body_says_so_when_spun_and_still_shows_the_balances()
    {
        var wheel = Wheel(body: false);
        world.Step();
        // Spinning without a body must not throw; it leaves a warning that names the empty field.
        wheel.spin();
        world.Step();
        Assert.Equal("0", wheel.Coins!.text);
        Assert.Contains(world.Log.Messages(LogLevel.Warning), m => m.Contains("no body in 'spinnerBody'", StringComparison.Ordinal));
    }

    /// <summary>
    /// A row matches when its text occurs anywhere in the segment's name, so extra text such as
    /// "(3)" does no harm. The order of the rows decides between two matches, and a name that
    /// matches none gives null.
    /// </summary>
    [Theory]
    [InlineData("300Coins", "300 Coins")]
    [InlineData("Segment 2Powers1", "2Powers")]
    [InlineData("50gold", "300 50gold")]
    [InlineData("200Coins(3)", "200Coins")]
    [InlineData("1life", "1life")]
    [InlineData("300Coins 1life", "300 Coins")]      // the first row that matches
    [InlineData("2Powers200Coins", "2Powers")]
    [InlineData("50Gold", null)]                     // names match by exact letter case
    [InlineData("Blank", null)]
    public void The_pin_names_the_prize_of_a_segment_by_the_first_row_its_name_contains(string segment, string? prize)
        => Assert.Equal(prize, pinColliderDetect.PrizeOf(segment));

    [Fact]
    public void Segments_turning_past_the_pin_are_logged_as_they_reach_it_and_a_blank_one_logs_nothing()
    {
        var pin = new GameObject("Pin") { layer = LayerMask.NameToLayer("TriggerVolume") };
        pin.transform.position = new Vector3(0f, 2f, 0f);
        var trigger = pin.AddComponent<BoxCollider>();
        // The pin's box reaches down to 1.8 and a segment at the top reaches up to 1.9, so they
        // overlap by 0.1 as it passes.
        trigger.size = new Vector3(0.2f, 0.4f, 0.4f);
        trigger.isTrigger = true;
        pin.AddComponent<pinColliderDetect>();

        var wheel = Wheel();
        // Without drag the wheel keeps its speed, which the timing below relies on.
        wheel.spinnerBody!.angularDrag = 0f;
        // Angles run from the top toward +X. None is 0, so no segment starts at the pin and each
        // has to turn into it.
        foreach (var (name, angle) in new[] { ("2Powers1", 90f), ("Blank", 180f), ("1life", 270f) })
        {
            var segment = new GameObject(name);
            segment.transform.SetParent(wheel.transform, false);
            var radians = angle * MathF.PI / 180f;
            segment.transform.localPosition = new Vector3(MathF.Sin(radians) * 1.8f, MathF.Cos(radians) * 1.8f, 0f);
            segment.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);
        }
        world.Step();

        wheel.spinnerBody.angularVelocity = new Vector3(0f, 0f, 3f);
        // 2 s at 3 rad/s are 6 rad, just short of a full turn. The segments arrive after about
        // 0.5, 1.05 and 1.6 s, in the order listed.
        world.StepSeconds(2f);

        var prizes = world.Log.Messages(LogLevel.Info);
        Assert.Contains("2Powers", prizes);
        Assert.Contains("1life", prizes);
        Assert.DoesNotContain("Blank", prizes);
    }
}
