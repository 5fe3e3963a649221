namespace Knucklebone.Game;

/// <summary>
/// Dresses a fighter in worn pieces made for the same rig: each piece's skinned mesh is bound again, bone by
/// bone name, to the fighter's own skeleton.
/// </summary>
public class BoneCombiner
{
    public const string ArmatureString = "armature";
    public const int MaxBones = 67;

    /// <summary>The fighter's bones by name (names under one fighter are unique).</summary>
    public readonly Dictionary<string, Transform> _rootBoneDictionary = new(StringComparer.Ordinal);
    /// <summary>The last piece's bone table.</summary>
    public Transform?[] _boneTransforms = new Transform?[MaxBones];
    public readonly Transform _transform;

    public BoneCombiner(GameObject rootObj)
    {
        _transform = rootObj.transform;
        Collect(_transform);
    }

    void Collect(Transform parent)
    {
        for (var i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.gameObject.CompareTag(ArmatureString)) _rootBoneDictionary.TryAdd(child.name, child);
            Collect(child);
        }
    }

    /// <summary>
    /// A copy of <paramref name="bonedObj"/>'s skinned mesh on the fighter's skeleton, under the fighter's root,
    /// or none (with a log line) when the model has no skinned mesh.
    /// </summary>
    public Transform? AddLimb(GameObject bonedObj, List<string> boneNames)
    {
        var source = bonedObj.GetComponentInChildren<SkinnedMeshRenderer>(true);
        if (source is null)
        {
            Log.Warning($"\"{bonedObj.name}\" has no skinned mesh: nothing is worn");
            return null;
        }
        // Every piece keeps a table of its own: the renderer holds on to the array it is given.
        _boneTransforms = new Transform?[MaxBones];
        for (var i = 0; i < boneNames.Count && i < MaxBones; i++)
            if (_rootBoneDictionary.TryGetValue(boneNames[i], out var bone)) _boneTransforms[i] = bone;

        var piece = new GameObject(bonedObj.name);
        var renderer = piece.AddComponent<SkinnedMeshRenderer>();
        renderer.bones = _boneTransforms;
        renderer.sharedMesh = source.sharedMesh;
        renderer.sharedMaterials = (Material?[])source.sharedMaterials.Clone();
        renderer.blobShadowRadius = 0f; // the fighter's own body casts the shadow
        if (source.rootBone is { } root && _rootBoneDictionary.TryGetValue(root.name, out var fighterRoot)) renderer.rootBone = fighterRoot;
        piece.transform.SetParent(_transform, false);
        return piece.transform;
    }
}
