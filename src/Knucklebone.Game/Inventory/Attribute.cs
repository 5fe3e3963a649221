namespace Knucklebone.Game;

/// <summary>One of the fighter's attributes and its value with the equipped items' bonuses.</summary>
[Serializable]
public class Attribute
{
    [NonSerialized] public PlayerStats? parent;
    public Attributes type;
    public ModifiableInt value = new();

    public void SetParent(PlayerStats stats)
    {
        parent = stats;
        value = new ModifiableInt(AttributeModified);
    }

    public void AttributeModified() => parent?.AttributeModified(this);
}
