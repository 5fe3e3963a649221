namespace Knucklebone.Game;

/// <summary>One named screen of the screen manager: its root object and whether the touch overlay goes with it.</summary>
[Serializable]
public class UI_Screen
{
    public string UI_Name = "";
    public GameObject? UI_Gameobject;
    public bool showTouchControls;
}
