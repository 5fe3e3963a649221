namespace Knucklebone.Game;

/// <summary>A costume store card: the outfit's name and a swatch of its seven textures.</summary>
public class OutfitCard : Behaviour
{
    public Outfits? outfit;
    public Text? title;

    /// <summary>Shirt, pants, gloves, shoes, band, belt, buckle.</summary>
    public Image?[] swatches = new Image?[7];

    protected override void Start()
    {
        if (outfit is null) return;
        if (title.IsAlive()) title.text = outfit.title;
        var textures = new[]
        {
            outfit.shirtTexture, outfit.pantTexture, outfit.gloveTexture, outfit.shoeTexture,
            outfit.bandTexture, outfit.beltTexture, outfit.belt_buckle_Texture,
        };
        for (var i = 0; i < swatches.Length && i < textures.Length; i++)
        {
            if (!swatches[i].IsAlive() || textures[i] is not { } texture) continue;
            swatches[i]!.sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
        }
    }
}
