namespace Knucklebone.Game;

/// <summary>The settings button: opens the row of settings buttons.</summary>
public class Settings_BTN : Behaviour
{
    public GameObject? Chain_BTNs;

    public void settings_BTN()
    {
        if (Chain_BTNs.IsAlive()) Chain_BTNs!.SetActive(true);
    }
}
