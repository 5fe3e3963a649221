namespace Knucklebone.Engine;

/// <summary>
/// How a surface looks: a colour and an optional main texture (tiled by <see cref="mainTextureScale"/>).
/// Materials are shared objects: changing one changes every renderer that uses it, unless a renderer
/// asked for its own copy through <see cref="Renderer.material"/>.
/// </summary>
public sealed class Material : Asset
{
    public Material(string name = "Material") { this.name = name; }

    /// <summary>A copy with the same colour and texture (the texture itself stays shared).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureScale = source.mainTextureScale;
        mainTextureOffset = source.mainTextureOffset;
        unlit = source.unlit;
    }

    public Color color = Color.white;

    public Texture2D? mainTexture;

    public Vector2 mainTextureScale = Vector2.One;

    public Vector2 mainTextureOffset = Vector2.Zero;

    /// <summary>Drawn at full colour without light or fog (signs, effects).</summary>
    public bool unlit;

    /// <summary>Transparent surfaces are drawn after the opaque ones.</summary>
    public bool IsTransparent => color.a < 0.999f;
}
