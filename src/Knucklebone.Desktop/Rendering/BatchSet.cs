using EngineMaterial = Knucklebone.Engine.Material;

namespace Knucklebone.Desktop;

/// <summary>
/// One <see cref="DynamicBatch"/> per material, listed in the order the frame first used them (so the
/// draw order follows the scene). Batches of materials nobody draws any more (a blinking unit's own
/// copy, say) are dropped after a while.
/// </summary>
internal sealed class BatchSet : IDisposable
{
    const int FramesBeforeDrop = 600;

    // Stands for "no material" (drawn plain white), since a dictionary key cannot be null.
    static readonly EngineMaterial NoMaterial = new("(none)");

    readonly Dictionary<EngineMaterial, DynamicBatch> byMaterial = new(ReferenceEqualityComparer.Instance);
    readonly List<(EngineMaterial? material, DynamicBatch batch)> inUse = new();
    readonly List<EngineMaterial> drop = new();

    public int Count => inUse.Count;

    public (EngineMaterial? material, DynamicBatch batch) this[int index] => inUse[index];

    /// <summary>Forgets this frame's geometry (the GPU buffers stay for the next frame).</summary>
    public void Clear()
    {
        for (var i = 0; i < inUse.Count; i++)
        {
            inUse[i].batch.Clear();
            inUse[i].batch.Listed = false;
        }
        inUse.Clear();
    }

    public DynamicBatch Get(EngineMaterial? material, int frame)
    {
        var key = material ?? NoMaterial;
        if (!byMaterial.TryGetValue(key, out var batch))
        {
            batch = new DynamicBatch();
            byMaterial[key] = batch;
        }
        batch.LastUsedFrame = frame;
        if (!batch.Listed)
        {
            batch.Listed = true;
            inUse.Add((material, batch));
        }
        return batch;
    }

    public void DropUnused(int frame)
    {
        drop.Clear();
        foreach (var (m, b) in byMaterial)
            if (frame - b.LastUsedFrame > FramesBeforeDrop) drop.Add(m);
        foreach (var m in drop)
            if (byMaterial.Remove(m, out var b)) b.Dispose();
    }

    public void Dispose()
    {
        foreach (var b in byMaterial.Values) b.Dispose();
        byMaterial.Clear();
        inUse.Clear();
    }
}
