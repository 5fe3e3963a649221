namespace Knucklebone.Game;

/// <summary>One key binding of the input manager: the action it sends and the key or joypad button.</summary>
[Serializable]
public class InputControl
{
    public string Action = "";
    public INPUTTYPE inputType;
    public KeyCode key;
}
