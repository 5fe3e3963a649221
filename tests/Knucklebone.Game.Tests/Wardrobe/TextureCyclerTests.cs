/*
 * Steps the cycler through small made-up texture lists and reads the result from the two
 * materials. Make builds a fresh cycler with three shirt and two pants textures, so wrapping shows
 * at different lengths. No scene is loaded and the world is never stepped, so every change must
 * happen inside the call.
 */
namespace Knucklebone.Game.Tests.Wardrobe;

/// <summary>The free texture cycler (<see cref="ClothesManagerNew2"/>) on materials made in code.</summary>
public sealed class TextureCyclerTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    static Texture2D Tex(string name) => new(1, 1) { name = name };

    (ClothesManagerNew2 cycler, Material shirt, Material pants) Make()
    {
        var shirt = new Material("Shirt");
        var pants = new Material("Pants");
        var cycler = new GameObject("Cycler").AddComponent<ClothesManagerNew2>();
        // Shirt comes before pants here and in clothType below; keep the two lists in the same
        // order.
        cycler._clothesMaterial = [shirt, pants];
        cycler.clothType =
        [
            new ClothType { _Textures = [Tex("s0"), Tex("s1"), Tex("s2")], _selectedClothType = selectedClothType.Shirt },
            new ClothType { _Textures = [Tex("p0"), Tex("p1")], _selectedClothType = selectedClothType.Pants },
        ];
        return (cycler, shirt, pants);
    }

    [Fact]
    public void Stepping_wraps_at_both_ends_of_the_active_part()
    {
        var (cycler, shirt, pants) = Make();
        cycler.SelectClothType(0);
        Assert.Equal("s0", shirt.mainTexture!.name);

        // Back from index 0 wraps to 2, the last of three; the next step forward wraps to 0 again.
        cycler.PreviousClothTexture();
        Assert.Equal("s2", shirt.mainTexture!.name);
        cycler.NextClothTexture();
        Assert.Equal("s0", shirt.mainTexture!.name);
        cycler.NextClothTexture();
        cycler.NextClothTexture();
        Assert.Equal("s2", shirt.mainTexture!.name);
        cycler.NextClothTexture();
        Assert.Equal("s0", shirt.mainTexture!.name);
        Assert.Null(pants.mainTexture);
    }

    [Fact]
    public void Choosing_a_part_starts_it_at_its_first_texture_and_steps_only_that_part()
    {
        var (cycler, shirt, pants) = Make();
        cycler.SelectClothType(0);
        cycler.NextClothTexture();

        cycler.SelectClothType(1);
        cycler.NextClothTexture();
        Assert.Equal("p1", pants.mainTexture!.name);
        Assert.Equal("s1", shirt.mainTexture!.name);

        // Choosing the part that is already active also starts it over, taking its index from 1
        // back to 0.
        cycler.SelectClothType(1);
        Assert.Equal(0, cycler.clothType[1].selectedTextureIndex);
        Assert.Equal("p0", pants.mainTexture!.name);
    }

    [Fact]
    public void A_part_without_textures_or_out_of_range_changes_nothing()
    {
        var (cycler, shirt, _) = Make();
        cycler.clothType[0]._Textures = [];
        cycler.SelectClothType(0);
        cycler.NextClothTexture();
        cycler.PreviousClothTexture();
        // Only parts 0 and 1 exist, so 7 must be ignored and part 0 stay selected.
        cycler.SelectClothType(7);
        Assert.Null(shirt.mainTexture);
        Assert.Equal(0, cycler.selectedClothType);
    }
}
