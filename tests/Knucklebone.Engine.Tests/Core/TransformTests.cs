/*
 * Checks how a transform's local values and its parent chain give its world pose, how writes to
 * world values are turned back into local ones, and how objects are parented and found by path.
 * Most tests build small hierarchies with Make and compare with hand-worked numbers through
 * MathAssert, which allows for rounding. The parents are turned by 90 degrees and scaled by 2, so
 * a wrong order of scale, rotation and translation changes the result.
 */
namespace Knucklebone.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Parents first and assigns afterwards, so position, yaw in degrees and uniform scale end up
    /// as local values under the parent. Keeping the world pose while parenting would be pointless
    /// here, since all three are overwritten.
    /// </summary>
    static Transform Make(string name, Vector3 localPosition, float yaw = 0f, float scale = 1f, Transform? parent = null)
    {
        var t = new GameObject(name).transform;
        if (parent is not null) t.SetParent(parent, worldPositionStays: false);
        t.localPosition = localPosition;
        t.localRotation = Quaternion.Euler(0f, yaw, 0f);
        t.localScale = new Vector3(scale);
        return t;
    }

    [Fact]
    public void WorldPoseComposesDownTheParentChain()
    {
        using var w = new CoreWorld();
        var p = Make("P", new Vector3(1, 0, 0), yaw: 90f, scale: 2f);
        var c = Make("C", new Vector3(0, 0, 1), yaw: 90f, scale: 0.5f, parent: p);
        var g = Make("G", new Vector3(1, 0, 0), parent: c);

        // Scale, then turn, then move: (0, 0, 1) doubles to (0, 0, 2), P's yaw turns it to (2, 0,
        // 0), and P's position makes it (3, 0, 0). C's yaws add up to 180 and its scales to 2 *
        // 0.5 = 1, so G's (1, 0, 0) becomes (-1, 0, 0) from there, giving (2, 0, 0).
        MathAssert.Near(new Vector3(3, 0, 0), c.position);
        MathAssert.SameRotation(Quaternion.Euler(0, 180, 0), c.rotation);
        MathAssert.Near(Vector3.One, c.lossyScale);
        MathAssert.Near(new Vector3(2, 0, 0), g.position);

        // Moving a parent moves the children's world pose.
        p.position = new Vector3(1, 5, 0);
        MathAssert.Near(new Vector3(2, 5, 0), g.position);
    }

    [Fact]
    public void WritingWorldValuesUnderAParentSolvesTheLocalOnes()
    {
        using var w = new CoreWorld();
        var p = Make("P", new Vector3(1, 0, 0), yaw: 90f, scale: 2f);
        var c = Make("C", Vector3.Zero, parent: p);

        c.position = new Vector3(1, 2, 4);
        MathAssert.Near(new Vector3(1, 2, 4), c.position);
        // The same steps backwards: less P's position (0, 2, 4), turned back by 90 degrees (-4, 2,
        // 0), halved (-2, 1, 0).
        MathAssert.Near(new Vector3(-2, 1, 0), c.localPosition);

        c.rotation = Quaternion.Identity;
        MathAssert.SameRotation(Quaternion.Euler(0, -90, 0), c.localRotation);
        // The local yaw of -90 reads back as 270. The looser tolerance allows for the conversion
        // from quaternion to angles.
        MathAssert.Near(new Vector3(0, 270, 0), c.localEulerAngles, 1e-3f);

        c.eulerAngles = new Vector3(0, 45, 0);
        MathAssert.SameRotation(Quaternion.Euler(0, 45, 0), c.rotation);
    }

    [Fact]
    public void SetParentKeepsTheWorldPoseUnlessToldOtherwise()
    {
        using var w = new CoreWorld();
        var parent = Make("P", new Vector3(10, 0, 0), yaw: 90f, scale: 2f);
        var kept = Make("Kept", new Vector3(1, 2, 3), yaw: 45f);
        var moved = Make("Moved", new Vector3(1, 2, 3), yaw: 45f);
        var byProperty = Make("ByProperty", new Vector3(1, 2, 3), yaw: 45f);

        kept.SetParent(parent);
        MathAssert.Near(new Vector3(1, 2, 3), kept.position);
        MathAssert.SameRotation(Quaternion.Euler(0, 45, 0), kept.rotation);
        // A world scale of 1 under a parent of scale 2 means that the local scale was rewritten to
        // 0.5.
        MathAssert.Near(Vector3.One, kept.lossyScale);

        byProperty.parent = parent;
        MathAssert.Near(new Vector3(1, 2, 3), byProperty.position);

        moved.SetParent(parent, worldPositionStays: false);
        MathAssert.Near(new Vector3(1, 2, 3), moved.localPosition);
        // Here the local values stay and the world pose changes: (1, 2, 3) comes out at (16, 4,
        // -2), and the yaws add up to 90 + 45 = 135.
        MathAssert.Near(parent.TransformPoint(new Vector3(1, 2, 3)), moved.position);
        MathAssert.SameRotation(Quaternion.Euler(0, 135, 0), moved.rotation);

        Assert.Same(parent, kept.parent);
        Assert.Equal(3, parent.childCount);
        // Children are listed in the order in which they were attached, not the order of creation.
        Assert.Equal([kept, byProperty, moved], Enumerable.Range(0, 3).Select(parent.GetChild));

        kept.SetParent(null);
        MathAssert.Near(new Vector3(1, 2, 3), kept.position);
        Assert.Equal(2, parent.childCount);
    }

    [Fact]
    public void ParentingUnderAnOwnDescendantIsRefused()
    {
        using var w = new CoreWorld();
        var a = Make("A", Vector3.Zero);
        var b = Make("B", Vector3.Zero, parent: a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        // The refused call must leave the hierarchy as it was, with A still a root.
        Assert.Null(a.parent);
    }

    /// <summary>
    /// Columns are the Euler angles in degrees, then the expected forward, right and up. A pitch of
    /// +90 points forward straight down, and a roll of +90 turns right into up.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Axes => new()
    {
        { Vector3.Zero, new(0, 0, 1), new(1, 0, 0), new(0, 1, 0) },
        { new(0, 90, 0), new(1, 0, 0), new(0, 0, -1), new(0, 1, 0) },
        { new(90, 0, 0), new(0, -1, 0), new(1, 0, 0), new(0, 0, 1) },
        { new(0, 0, 90), new(0, 0, 1), new(0, 1, 0), new(-1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void AxesAreLeftHanded(Vector3 euler, Vector3 forward, Vector3 right, Vector3 up)
    {
        using var w = new CoreWorld();
        var t = new GameObject("T").transform;
        t.eulerAngles = euler;
        MathAssert.Near(forward, t.forward);
        MathAssert.Near(right, t.right);
        MathAssert.Near(up, t.up);
        // The order of the operands matters: forward crossed with up would give left.
        MathAssert.Near(Vector3.Cross(t.up, t.forward), t.right);
    }

    [Fact]
    public void SettingForwardTurnsTheObjectToFaceThatWay()
    {
        using var w = new CoreWorld();
        var t = new GameObject("T").transform;
        t.forward = new Vector3(-1, 0, 0);
        MathAssert.Near(new Vector3(-1, 0, 0), t.forward);
        MathAssert.Near(Vector3.UnitY, t.up);
    }

    [Fact]
    public void FindFollowsAPathOfDirectChildren()
    {
        using var w = new CoreWorld();
        var root = Make("Root", Vector3.Zero);
        var armature = Make("Armature", Vector3.Zero, parent: root);
        var hips = Make("Hips", Vector3.Zero, parent: armature);
        var spine = Make("Spine", Vector3.Zero, parent: hips);

        Assert.Same(armature, root.Find("Armature"));
        Assert.Same(spine, root.Find("Armature/Hips/Spine"));
        Assert.Same(spine, armature.Find("Hips/Spine"));
        // Hips is a grandchild of Root, and a path may not skip a level; FindDeep below does
        // search further down.
        Assert.Null(root.Find("Hips"));
        Assert.Null(root.Find("Armature/Spine"));
        Assert.Same(hips.gameObject, GameObject.Find("Root/Armature/Hips"));
        Assert.Same(spine, root.FindDeep("Spine"));
        Assert.Same(root, spine.root);
    }
}
