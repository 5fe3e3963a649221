/*
 * Turns a material's JSON into a new Material, with defaults for absent fields, and leaves finding
 * the texture to the caller's delegate.
 */
namespace Knucklebone.Engine;

/// <summary>
/// Reads content/materials/&lt;Name&gt;.json: "color", optional "texture" (a texture recipe by name),
/// "tiling" [x, y], "offset" [x, y] and "unlit".
/// </summary>
public static class MaterialRecipe
{
    public static Material FromJson(string name, string json, Func<string, Texture2D> findTexture, string? fileLabel = null)
    {
        var file = fileLabel ?? $"materials/{name}.json";
        using var doc = RenderRecipeReader.Parse(file, json);
        var r = new RenderRecipeReader(file, doc.RootElement);
        r.OnlyFields("color", "texture", "tiling", "offset", "unlit");
        var material = new Material(name)
        {
            color = r.Color("color", Color.white),
            mainTextureScale = r.Vector2("tiling", Vector2.One),
            mainTextureOffset = r.Vector2("offset", Vector2.Zero),
            unlit = r.Bool("unlit", false),
        };
        // Without this field findTexture is not called and mainTexture stays null, leaving a plain
        // coloured material.
        if (r.Has("texture"))
        {
            var textureName = r.String("texture");
            // A ContentException from the lookup is rethrown through this reader, tying the
            // failure to the material's "texture" field; other exception types pass through
            // unchanged.
            try { material.mainTexture = findTexture(textureName); }
            catch (ContentException e) { throw r.Fail("texture", e.Message); }
        }
        return material;
    }
}
