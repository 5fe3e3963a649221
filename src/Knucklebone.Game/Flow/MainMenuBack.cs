namespace Knucklebone.Game;

/// <summary>
/// The main menu's way back (Esc or the gamepad's B reach it through the screens' cancel): closes the
/// settings or the level selection when open, else asks before quitting; asked again while asking, it answers no.
/// </summary>
public class MainMenuBack : Behaviour
{
    public GameObject? quitPrompt;
    public GameObject? levelSelection;
    public GameObject? menuButtons;
    public GameObject? settings;

    public void Back()
    {
        // An ad covers the menu: nothing under it answers until it is over.
        if (HouseAdPanel.AnyOpen) return;
        if (quitPrompt.IsAlive() && quitPrompt.activeSelf)
        {
            CloseQuitPrompt();
            return;
        }
        if (settings.IsAlive() && settings.activeSelf)
        {
            settings.SetActive(false);
            return;
        }
        if (levelSelection.IsAlive() && levelSelection.activeSelf)
        {
            // A level already chosen is on its way: going back now would leave its load running unseen.
            var selection = levelSelection.GetComponent<SelectLevel>();
            if (selection.IsAlive() && selection.loadSceneInProgress) return;
            levelSelection.SetActive(false);
            if (menuButtons.IsAlive()) menuButtons.SetActive(true);
            return;
        }
        if (quitPrompt.IsAlive()) quitPrompt.SetActive(true);
    }

    public void CloseQuitPrompt()
    {
        if (quitPrompt.IsAlive()) quitPrompt.SetActive(false);
    }
}
