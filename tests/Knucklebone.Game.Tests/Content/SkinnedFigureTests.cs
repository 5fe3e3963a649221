namespace Knucklebone.Game.Tests;

/// <summary>
/// Every skinned figure the game ships (the rig and each variant of it) is fully dressed and bound: a
/// part bound to a bone the renderer lacks would stand still at the figure's feet, and a missing
/// material would leave a part undrawn, both without a word at load time.
/// </summary>
public sealed class SkinnedFigureTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    static IEnumerable<string> TemplateNames()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "templates");
        return Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace(Path.DirectorySeparatorChar, '/')[..^".json".Length])
            .Order(StringComparer.Ordinal);
    }

    [Fact]
    public void Every_skinned_body_binds_each_part_to_a_bone_of_its_own_figure_and_dresses_each_part()
    {
        var checkedBodies = 0;
        foreach (var name in TemplateNames())
        {
            var template = world.Runtime.Resources.LoadTemplate(name);
            foreach (var body in template.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
            {
                var mesh = body.sharedMesh!;
                var where = $"{name}: {body.gameObject.name} ({mesh.name})";
                var highest = mesh.boneIndices.Length == 0 ? 0 : mesh.boneIndices.Max();
                Assert.True(highest < body.bones.Length, $"{where}: a part is bound to bone {highest}, the body has {body.bones.Length} bones");
                Assert.All(body.bones, bone => Assert.True(bone is not null && bone.IsChildOf(template.transform), $"{where}: a bone outside the figure"));
                Assert.Contains(body.rootBone, body.bones);
                Assert.True(mesh.subMeshCount == body.sharedMaterials.Length, $"{where}: {mesh.subMeshCount} parts, {body.sharedMaterials.Length} materials");
                Assert.DoesNotContain(null, body.sharedMaterials);
                checkedBodies++;
            }
        }
        // The rig, the fighter and the sparring partner at least.
        Assert.True(checkedBodies >= 3, $"only {checkedBodies} skinned bodies found");
    }
}
