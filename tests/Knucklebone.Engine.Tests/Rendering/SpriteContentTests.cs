/*
 * Checks that a sprite field in a scene file can name a texture directly and gets a sprite made
 * from it. Each test writes textures and scenes into a content folder, installs the render system
 * on that folder's runtime, and then builds objects from the scenes. Failures must surface while
 * the scene is being built and name the texture file.
 */
namespace Knucklebone.Engine.Tests.Rendering;

public sealed class SpriteContentTests
{
    [Fact]
    public void A_texture_named_in_a_sprite_field_becomes_one_whole_centred_sprite()
    {
        using var folder = new ContentFolder()
            .Write("textures/Badge.json", """{ "kind": "checks", "size": [32, 16], "colors": ["#f2c230", "#d0901a"], "cells": 4 }""")
            .Scene("Main", """
                [
                  { "name": "A", "components": [ { "type": "Image", "sprite": { "asset": "Badge" } } ] },
                  { "name": "B", "components": [ { "type": "Image", "sprite": { "asset": "Badge" } } ] }
                ]
                """);
        RenderSystem.Install(folder.Runtime);

        var a = folder.BuildRoot("Main", "A").GetComponent<Image>()!.sprite;
        var b = folder.BuildRoot("Main", "B").GetComponent<Image>()!.sprite;

        Assert.NotNull(a);
        // Two objects naming one asset share a single sprite, and the lines below show that
        // loading it by name gives that same sprite over the same texture.
        Assert.Same(a, b);
        Assert.Same(folder.Resources.LoadAsset<Texture2D>("Badge"), a.texture);
        Assert.Same(a, folder.Resources.Load<Sprite>("Badge"));
        // The rect is in pixels and covers the full 32 × 16 texture, while the pivot is a fraction
        // of it: the centre is 0.5, not 16 and 8.
        Assert.Equal(new Rect(0, 0, 32, 16), a.rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), a.pivot);
        Assert.Equal("Badge", a.name);
    }

    [Fact]
    public void A_sprite_field_naming_a_missing_or_bad_texture_fails_with_the_file()
    {
        // One scene names a texture that has no file, the other a file that is valid JSON with an
        // unknown kind. Separate scenes keep one failure from hiding the other.
        using var folder = new ContentFolder()
            .Write("textures/Broken.json", """{ "kind": "plaid" }""")
            .Scene("Missing", """[ { "name": "A", "components": [ { "type": "Image", "sprite": { "asset": "Nope" } } ] } ]""")
            .Scene("Bad", """[ { "name": "A", "components": [ { "type": "Image", "sprite": { "asset": "Broken" } } ] } ]""");
        RenderSystem.Install(folder.Runtime);

        var missing = Assert.Throws<ContentException>(() => folder.Resources.BuildScene("Missing"));
        Assert.Contains("textures/Nope.json", missing.Message);
        var bad = Assert.Throws<ContentException>(() => folder.Resources.BuildScene("Bad"));
        // The recipe's own message, with its field and reason, must survive the trip through the
        // scene builder.
        Assert.Contains("textures/Broken.json: kind: unknown kind \"plaid\"", bad.Message);
    }
}
