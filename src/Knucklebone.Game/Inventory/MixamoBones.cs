namespace Knucklebone.Game;

/// <summary>Lists the bone names of the skinned mesh on its object, in bone order, for a designer to copy into an item.</summary>
public class MixamoBones : Behaviour
{
    public List<string> boneNames = new();

    protected override void Awake() => boneNames = BoneNamesOf(gameObject);

    /// <summary>The bone names of the first skinned mesh in <paramref name="model"/> or below it; empty when there is none.</summary>
    public static List<string> BoneNamesOf(GameObject? model)
    {
        var names = new List<string>();
        if (model is null) return names;
        var skin = model.GetComponentInChildren<SkinnedMeshRenderer>(true);
        if (skin is null) return names;
        foreach (var bone in skin.bones) names.Add(bone is null ? "" : bone.name);
        return names;
    }
}
