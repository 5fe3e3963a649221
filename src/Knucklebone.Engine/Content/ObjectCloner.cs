namespace Knucklebone.Engine;

/// <summary>
/// Deep copies of object trees (Instantiate, template instances in content) and of assets.
/// A copy has the same names, tags, layers, active flags, local poses, child order and components in
/// order with their enabled flags. Data fields are copied by the clone rules: references into the
/// copied tree point into the copy, references outside it are kept, assets are shared, plain records
/// are deep-copied per copy; everything that is not data starts as the constructor leaves it.
/// The copy is detached: the caller takes it into the world (or keeps it as a template).
/// </summary>
internal static class ObjectCloner
{
    internal static GameObject CloneTree(GameObject original, bool asTemplate = false) => CloneTree(original, asTemplate, out _);

    /// <param name="map">Every original object and component of the tree with its copy.</param>
    internal static GameObject CloneTree(GameObject original, bool asTemplate, out IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        ArgumentNullException.ThrowIfNull(original);
        var ctx = new CloneContext();
        var pairs = new List<(Component From, Component To)>();
        var copy = CopyStructure(original, null, asTemplate, ctx, pairs);
        foreach (var (from, to) in pairs) CopyData(from, to, ctx);
        copy.RecomputeActiveQuietly();
        map = ctx.Map;
        return copy;
    }

    /// <summary>A copy of an asset (a material given to one renderer, a data record copied by game code).</summary>
    internal static Asset CloneAsset(Asset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset is TextAsset text) return new TextAsset(text.name, text.text);
        var ctx = new CloneContext();
        var copy = (Asset)Create(asset.GetType());
        FieldCopier.For(asset.GetType())(asset, copy, ctx);
        copy.name = asset.name;
        return copy;
    }

    static GameObject CopyStructure(GameObject original, Transform? parent, bool asTemplate, CloneContext ctx, List<(Component, Component)> pairs)
    {
        var copy = new GameObject(original.name, null, asTemplate)
        {
            tag = original.tag,
            layer = original.layer,
        };
        var from = original.transform;
        var to = copy.transform;
        to.SetParentQuietly(parent);
        to.SetLocalPositionAndRotation(from.localPosition, from.localRotation);
        to.localScale = from.localScale;
        copy.SetActiveQuietly(original.activeSelf);

        ctx.Add(original, copy);
        ctx.Add(from, to);
        pairs.Add((from, to));
        foreach (var component in original.components)
        {
            if (ReferenceEquals(component, from)) continue;
            var made = (Component)Create(component.GetType());
            copy.AttachComponent(made, wake: false);
            ctx.Add(component, made);
            pairs.Add((component, made));
        }
        foreach (var child in from.Children)
            CopyStructure(child.gameObject, to, asTemplate, ctx, pairs);
        return copy;
    }

    static void CopyData(Component from, Component to, CloneContext ctx)
    {
        FieldCopier.For(from.GetType())(from, to, ctx);
        if (from is Behaviour b) ((Behaviour)to).SetEnabledQuietly(b.enabled);
        else if (EnabledFlag.Has(from)) EnabledFlag.SetQuietly(to, EnabledFlag.Get(from));
    }

    static object Create(Type type)
    {
        try
        {
            return InstanceFactory.Create(type);
        }
        catch (LoadFailure e)
        {
            throw new InvalidOperationException($"Cannot copy: {e.Reason}");
        }
    }
}
