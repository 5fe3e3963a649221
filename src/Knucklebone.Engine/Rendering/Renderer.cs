namespace Knucklebone.Engine;

/// <summary>
/// Something the backend draws with one material per sub-mesh. <see cref="enabled"/> shows and hides it
/// (blinking units toggle it). <see cref="sharedMaterial"/> is the shared asset; <see cref="material"/>
/// makes this renderer its own copy on first use so it can change colour alone.
/// </summary>
public abstract class Renderer : Component
{
    // Copies this renderer made for itself through `material`/`materials` (never shared with another renderer).
    [NonSerialized] readonly List<Material> ownCopies = new();

    public bool enabled = true;

    /// <summary>Shown: enabled, on an active object, not destroyed.</summary>
    public bool isVisible => enabled && IsAttached && gameObject.activeInHierarchy && !IsDestroyed;

    /// <summary>The materials, one per sub-mesh (content sets this list). Assign a new array to change them.</summary>
    [field: SerializeField]
    public Material?[] sharedMaterials { get; set => field = value ?? []; } = [];

    public Material? sharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            var next = sharedMaterials.Length == 0 ? new Material?[1] : (Material?[])sharedMaterials.Clone();
            next[0] = value;
            sharedMaterials = next;
        }
    }

    /// <summary>This renderer's own copy of the first material, made on first use.</summary>
    public Material? material
    {
        get => OwnCopy(0);
        set => sharedMaterial = value;
    }

    /// <summary>Own copies of every material, made on first use.</summary>
    public Material?[] materials
    {
        get
        {
            for (var i = 0; i < sharedMaterials.Length; i++) OwnCopy(i);
            return (Material?[])sharedMaterials.Clone();
        }
        set => sharedMaterials = value is null ? [] : (Material?[])value.Clone();
    }

    Material? OwnCopy(int index)
    {
        var slots = sharedMaterials;
        if (index >= slots.Length || slots[index] is not { } current) return null;
        if (ownCopies.Contains(current)) return current;
        var copy = new Material(current) { name = current.name + " (Instance)" };
        ownCopies.Add(copy);
        // A new array: a copied renderer may still share the old one.
        var next = (Material?[])slots.Clone();
        next[index] = copy;
        sharedMaterials = next;
        return copy;
    }

    /// <summary>The material drawn on sub-mesh <paramref name="subMesh"/> (the last one repeats, like a short list in content).</summary>
    public Material? MaterialFor(int subMesh)
    {
        var slots = sharedMaterials;
        return slots.Length == 0 ? null : slots[Math.Min(subMesh, slots.Length - 1)];
    }

    internal override void OnAddedToWorld() => RenderSystem.Of(gameObject.Runtime)?.Add(this);

    internal override void OnRemovedFromWorld() => RenderSystem.Of(gameObject.Runtime)?.Remove(this);
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;

    /// <summary>The same mesh (meshes are not copied per object here; build a new one to change a single object).</summary>
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? filter;

    /// <summary>The mesh drawn: the first <see cref="MeshFilter"/> of the object.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (filter is null || filter.IsDestroyed) filter = IsAttached ? gameObject.GetComponent<MeshFilter>() : null;
            return filter?.sharedMesh;
        }
    }
}

/// <summary>
/// Draws a mesh whose parts ride on bones: each vertex names an entry of <see cref="bones"/>. The bones
/// are ordinary transforms (tagged "armature" in the rigs), moved by the animator; swapping the table
/// or the mesh dresses a fighter in another worn item.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? sharedMesh;

    public Transform?[] bones = [];

    public Transform? rootBone;

    /// <summary>Radius of the soft shadow drawn on the ground under <see cref="rootBone"/> (0: none).</summary>
    [Range(0, 100)] public float blobShadowRadius = 0.45f;

    /// <summary>The world matrix that carries vertices bound to <paramref name="boneIndex"/> (bind pose included).</summary>
    public Matrix4x4 BoneMatrix(int boneIndex)
    {
        var bone = (uint)boneIndex < (uint)bones.Length ? bones[boneIndex] : null;
        var world = bone is not null && !bone.IsDestroyed ? bone.localToWorldMatrix : transform.localToWorldMatrix;
        var bind = sharedMesh?.bindposes;
        return bind is not null && (uint)boneIndex < (uint)bind.Length ? bind[boneIndex] * world : world;
    }
}
