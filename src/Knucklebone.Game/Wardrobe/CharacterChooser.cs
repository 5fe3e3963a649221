namespace Knucklebone.Game;

/// <summary>
/// Picks which character the clothes shop dresses: shows that character's figure on the stage, names
/// it, and has the shop rebuild its tabs and buttons for it.
/// </summary>
public class CharacterChooser : Behaviour
{
    public ClothesManager? shop;

    /// <summary>One figure per character of the shop, in the shop's order.</summary>
    public GameObject?[] figures = [];

    public Text? characterName;

    public int current;

    protected override void Start() => Show(current, rebuild: false);

    public void Choose(int index)
    {
        if (!shop.IsAlive() || index < 0 || index >= shop.Characters.Count) return;
        Show(index, rebuild: true);
    }

    public void NextCharacter() => Step(1);

    public void PreviousCharacter() => Step(-1);

    void Step(int by)
    {
        if (!shop.IsAlive() || shop.Characters.Count == 0) return;
        var count = shop.Characters.Count;
        Choose(((current + by) % count + count) % count);
    }

    void Show(int index, bool rebuild)
    {
        if (!shop.IsAlive() || index < 0 || index >= shop.Characters.Count) return;
        current = index;
        for (var i = 0; i < figures.Length; i++)
            if (figures[i].IsAlive()) figures[i]!.SetActive(i == index);
        var name = shop.Characters[index].name;
        if (characterName.IsAlive()) characterName.text = name.ToUpperInvariant();
        if (rebuild) shop.ChangeCharacter(name);
        else shop.PlayerName = name;
    }
}
