/*
 * Checks the scene side of rendering: how renderers share materials, when they are listed and
 * visible, which camera is the main one, how points map between world and screen, and how bones
 * move skinned parts. The tests build game objects in code and read the results back from the
 * components, without comparing any drawn image. The test framework creates a new instance of the
 * class for each test, so each gets its own engine, which is disposed afterwards.
 */
namespace Knucklebone.Engine.Tests.Rendering;

public sealed class RenderModelTests : IDisposable
{
    readonly RenderWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Shared_materials_dress_every_renderer_and_own_copies_change_one_alone()
    {
        var shirt = new Material("Shirt") { color = Color.white };
        var a = new GameObject("A").AddComponent<SkinnedMeshRenderer>();
        var b = new GameObject("B").AddComponent<SkinnedMeshRenderer>();
        // The shirt sits in slot 1 of one renderer and slot 0 of the other. The texture is set
        // only after both assignments, so seeing it through both proves that they hold the same
        // material object.
        a.sharedMaterials = [new Material("Skin"), shirt];
        b.sharedMaterials = [shirt];

        var cloth = new Texture2D(2, 2);
        shirt.mainTexture = cloth;
        Assert.Same(cloth, a.MaterialFor(1)!.mainTexture);
        Assert.Same(cloth, b.sharedMaterial!.mainTexture);

        // Reading material gives this renderer its own copy, and a second read must return that
        // copy instead of making another. Code that wants to change the shared look has to go
        // through sharedMaterial.
        var own = b.material!;
        Assert.NotSame(shirt, own);
        Assert.Same(own, b.material);
        own.color = Color.red;
        Assert.Equal(Color.white, shirt.color);
        Assert.Same(shirt, a.sharedMaterials[1]);
        // A short material list repeats its last entry for the remaining sub-meshes.
        Assert.Same(a.sharedMaterials[1], a.MaterialFor(3));
    }

    [Fact]
    public void Renderers_join_and_leave_the_draw_lists_and_hide_with_their_flag_or_object()
    {
        var go = new GameObject("Sign");
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMesh.Get(PrimitiveType.Quad);
        var r = go.AddComponent<MeshRenderer>();
        Assert.Contains(r, world.System.Renderers);
        Assert.Same(PrimitiveMesh.Get(PrimitiveType.Quad), r.Mesh);
        Assert.True(r.isVisible);
        r.enabled = false;
        Assert.False(r.isVisible);
        // The flag is switched back on first, so the next check can fail only because of the
        // inactive object.
        r.enabled = true;
        go.SetActive(false);
        Assert.False(r.isVisible);

        EngineObject.Destroy(go);
        // A frame is stepped before the list is checked, to let the destruction take effect.
        world.Step();
        Assert.DoesNotContain(r, world.System.Renderers);
    }

    [Fact]
    public void Main_camera_is_the_enabled_one_tagged_MainCamera()
    {
        // Each decoy misses one condition: this one is enabled but has no tag, the next has the
        // tag but is disabled. Both exist before the right camera, so picking the first one found
        // would fail.
        new GameObject("Other").AddComponent<Camera>();
        var off = new GameObject("Off") { tag = "MainCamera" }.AddComponent<Camera>();
        off.enabled = false;
        var main = new GameObject("Main") { tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(main, Camera.main);
        main.gameObject.SetActive(false);
        // With the only match inactive the answer is null, not the untagged camera that is still
        // enabled.
        Assert.Null(Camera.main);
    }

    /// <summary>
    /// The field of view is vertical: half of 720 is 360 pixels, and 360 / tan 30° is about 623.5.
    /// At depth 10 one unit covers 62.35 pixels, so 2 units move the point by 124.71. The camera
    /// stands at height 1, which is why y = 1 lands in the centre.
    /// </summary>
    [Theory]
    // A camera on +Z looking toward −Z: world −X is on the right of the screen, +Y up.
    [InlineData(0f, 1f, 0f, 640f, 360f)]
    [InlineData(-2f, 1f, 0f, 640f + 124.71f, 360f)]
    [InlineData(2f, 1f, 0f, 640f - 124.71f, 360f)]
    [InlineData(0f, 3f, 0f, 640f, 360f + 124.71f)]
    public void World_points_land_where_the_left_handed_camera_sees_them(float x, float y, float z, float sx, float sy)
    {
        var camera = LookingDownMinusZ();
        var p = camera.WorldToScreenPoint(new Vector3(x, y, z), 1280, 720);
        Assert.Equal(sx, p.X, 0.1f);
        Assert.Equal(sy, p.Y, 0.1f);
        // Z carries the distance in front of the camera in world units, not a 0 to 1 depth.
        Assert.Equal(10f, p.Z, 1e-3f);
    }

    [Fact]
    public void A_ray_through_a_screen_point_passes_through_the_world_point_seen_there()
    {
        var camera = LookingDownMinusZ();
        // A tilted view keeps the ray off the axes, where a swapped or negated component could go
        // unnoticed.
        camera.transform.rotation = Quaternion.Euler(12, 200, 0);
        var target = new Vector3(-1.5f, 0.4f, -2f);
        var screen = camera.WorldToScreenPoint(target);
        var ray = camera.ScreenPointToRay(screen);
        // The dot product gives the distance along the ray to the point nearest the target, so the
        // check measures how far the ray misses it.
        var along = Vector3.Dot(target - ray.origin, ray.direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), target) < 1e-3f);
    }

    static Camera LookingDownMinusZ()
    {
        var go = new GameObject("Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 1, 10);
        go.transform.rotation = Quaternion.Euler(0, 180, 0);
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        return camera;
    }

    [Fact]
    public void Skinned_parts_follow_their_bones_through_the_bone_table()
    {
        var root = new GameObject("Fighter");
        var hand = new GameObject("Hand") { tag = "armature" };
        hand.transform.SetParent(root.transform, false);
        hand.transform.localPosition = new Vector3(0.3f, 1.2f, 0);
        var r = root.AddComponent<SkinnedMeshRenderer>();
        r.bones = [root.transform, hand.transform];
        r.sharedMesh = PrimitiveMesh.Get(PrimitiveType.Cube);

        // The root moves after the bone table is set, so the matrix must follow the current
        // transforms: 5 + 0.3 = 5.3.
        root.transform.position = new Vector3(5, 0, 0);
        Assert.Equal(new Vector3(5.3f, 1.2f, 0), r.BoneMatrix(1).Translation);
        // An entry beyond the table falls back to the renderer's own transform.
        Assert.Equal(new Vector3(5, 0, 0), r.BoneMatrix(9).Translation);
    }
}
