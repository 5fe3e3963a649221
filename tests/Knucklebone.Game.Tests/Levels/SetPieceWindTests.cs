/*
 * Drops small crates into tagged trigger boxes and checks the velocity the wind gives them. Zone
 * builds the box with its WindArea, Body builds a crate without gravity plus the WindPlayer that
 * reacts to it, and Place teleports a crate. Each test steps the shared world so triggers are
 * noticed, then compares velocity with strength ÷ mass × time.
 */
namespace Knucklebone.Game.Tests;

public sealed class SetPieceWindTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    GameObject Zone(string name, float x, float width, Vector3 direction, float strength)
    {
        var zone = new GameObject(name) { tag = WindArea.WindTag, layer = LayerMask.NameToLayer("TriggerVolume") };
        zone.transform.position = new Vector3(x, 1f, 0f);
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(width, 2f, 4f);
        box.isTrigger = true;
        var wind = zone.AddComponent<WindArea>();
        wind.direction = direction;
        wind.strength = strength;
        return zone;
    }

    (Rigidbody Body, WindPlayer Wind) Body(float x, float mass = 1f)
    {
        var go = new GameObject("Crate");
        go.transform.position = new Vector3(x, 1f, 0f);
        go.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.mass = mass;
        return (body, go.AddComponent<WindPlayer>());
    }

    /// <summary>
    /// Clears the velocity as well as moving the body, so a later reading holds only what was
    /// gained after the call.
    /// </summary>
    static void Place(Rigidbody body, float x)
    {
        body.velocity = Vector3.Zero;
        body.transform.position = new Vector3(x, 1f, 0f);
    }

    [Fact]
    public void Inside_a_zone_its_force_pushes_every_physics_step_by_mass_and_stops_once_the_body_leaves()
    {
        Zone("Gust", 0f, 20f, new Vector3(-1f, 0f, 0f), 6f);
        var light = Body(0f, mass: 1f);
        var heavy = Body(0f, mass: 3f);
        // Moves the heavy crate off the light one; z 1.5 is still inside the box, which reaches 2
        // m either way.
        heavy.Body.transform.position = new Vector3(0f, 1f, 1.5f);
        world.StepSeconds(0.5f);

        Assert.True(light.Wind.inWindZone);
        Assert.Equal("Gust", light.Wind.windZone!.name);
        // A force: 6 N gives 6 m/s² to 1 kg and 2 m/s² to 3 kg.
        Assert.Equal(3f, -light.Body.velocity.X, 0.2f);
        Assert.Equal(1f, -heavy.Body.velocity.X, 0.1f);

        Place(light.Body, 30f);
        world.Step(3);
        Assert.False(light.Wind.inWindZone);
        // Read only after the exit has been noticed, so any change in the next half second would
        // mean the wind still pushes.
        var drifting = light.Body.velocity;
        world.StepSeconds(0.5f);
        Assert.Equal(drifting, light.Body.velocity);
    }

    [Fact]
    public void Of_two_overlapping_zones_the_last_entered_pushes_and_leaving_the_outer_ends_the_push_inside_the_inner()
    {
        // Along X the outer zone covers −5 to 5 and the inner −1 to 9, so x −3, 2 and 7 mean outer
        // only, both, and inner only.
        Zone("Outer", 0f, 10f, new Vector3(0f, 0f, 1f), 4f);
        Zone("Inner", 4f, 10f, new Vector3(0f, 0f, -1f), 2f);
        var crate = Body(-3f);                      // in the outer only
        world.Step(3);
        Assert.Equal("Outer", crate.Wind.windZone!.name);

        Place(crate.Body, 2f);                      // now in both: the inner was entered last
        world.Step(2);
        // Placed again to drop the speed gained while the zone change was being noticed.
        Place(crate.Body, 2f);
        world.StepSeconds(0.5f);
        Assert.Equal("Inner", crate.Wind.windZone!.name);
        // The inner alone gives −2 × 0.5 = −1 m/s; both together would give (4 − 2) × 0.5 = +1.
        Assert.Equal(-1f, crate.Body.velocity.Z, 0.1f);

        Place(crate.Body, 7f);                      // out of the outer, still in the inner
        world.Step(2);
        Place(crate.Body, 7f);
        world.StepSeconds(0.5f);
        Assert.False(crate.Wind.inWindZone);
        Assert.Equal(0f, crate.Body.velocity.Z, 0.0001f);
    }

    [Fact]
    public void A_zone_removed_with_the_body_inside_or_a_wind_tag_without_wind_pushes_nothing()
    {
        var gust = Zone("Gust", 0f, 6f, new Vector3(1f, 0f, 0f), 5f);
        var bare = new GameObject("Banner") { tag = WindArea.WindTag };
        bare.transform.position = new Vector3(20f, 1f, 0f);
        var box = bare.AddComponent<BoxCollider>();
        box.size = new Vector3(4f, 2f, 4f);
        box.isTrigger = true;
        var crate = Body(0f);
        var other = Body(20f);
        world.Step(5);
        // Shows the gust did push, without which the zero after its removal would prove nothing.
        Assert.True(crate.Body.velocity.X > 0f);

        EngineObject.Destroy(gust);
        world.Step(2);
        Place(crate.Body, 0f);
        world.StepSeconds(0.3f);
        Assert.Equal(Vector3.Zero, crate.Body.velocity);

        // The tag alone sets the flag; with no WindArea on the object there is no force to apply.
        Assert.True(other.Wind.inWindZone);
        Assert.Equal(Vector3.Zero, other.Body.velocity);
    }
}
