namespace Knucklebone.Game;

/// <summary>
/// A menu object that reacts to the pointer on itself (press, drag, release) rather than to a click.
/// Being a selectable, it also takes the keyboard and gamepad focus like the menu's buttons. The shop
/// type hides the level selection and opens the "Shop" scene; it is shown disabled while that scene
/// does not exist.
/// </summary>
public class MainMenuButton : Selectable, IDragHandler, ISubmitHandler
{
    public enum ButtonType
    {
        Characters = 0,
        Outfits = 1,
        Spin = 2,
        Shop = 3,
    }

    public const string ShopScene = "Shop";

    public ButtonType buttonType;

    /// <summary>Shown while the scene this button opens is not made yet.</summary>
    public GameObject? unavailableMark;

    protected override void Start()
    {
        Log.Error("MainMenuButton Start");
        var available = buttonType != ButtonType.Shop || SceneAvailable(ShopScene);
        if (!available) interactable = false;
        if (unavailableMark.IsAlive()) unavailableMark.SetActive(!available);
    }

    static bool SceneAvailable(string name) =>
        EngineRuntime.Current.Project.BuildIndexOf(name) >= 0 || EngineRuntime.Current.Resources.SceneExists(name);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        Log.Error("MainMenuButton OnMouseDown" + buttonType);
    }

    public void OnDrag(PointerEventData eventData) => Log.Error("MainMenuButton OnMouseDrag" + buttonType);

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        Log.Error("MainMenuButton OnMouseUp" + buttonType);
        if (eventData.button == PointerEventData.InputButton.Left) Press();
    }

    /// <summary>Enter, Space or the gamepad's A while it has focus: the same as a release.</summary>
    public void OnSubmit(BaseEventData eventData)
    {
        if (!IsInteractable()) return;
        eventData.Use();
        Press();
    }

    /// <summary>What a release does: the pointer's, or the focus's submit.</summary>
    public void Press()
    {
        if (!IsInteractable() || buttonType != ButtonType.Shop) return;
        GotoShop();
    }

    public void GotoShop()
    {
        if (UIManager.instance.IsAlive()) UIManager.instance.HideMenu("LevelSelection");
        SceneManager.LoadScene(ShopScene);
    }
}
