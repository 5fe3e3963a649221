namespace Knucklebone.Game;

/// <summary>
/// An on-screen button: a touch sends <see cref="actionDown"/> with PRESS, lifting the finger sends
/// <see cref="actionUp"/> with RELEASE (a button that drives "Defend" needs it in both).
/// </summary>
public class UIButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public string actionDown = "";
    public string actionUp = "";
    public InputManager? inputmanager;

    protected override void Update()
    {
        // The manager may be created after the controls; keep looking until there is one.
        if (!inputmanager.IsAlive()) inputmanager = FindObjectOfType<InputManager>();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (inputmanager.IsAlive() && actionDown != "") inputmanager.OnTouchScreenInputEvent(actionDown, BUTTONSTATE.PRESS);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (inputmanager.IsAlive() && actionUp != "") inputmanager.OnTouchScreenInputEvent(actionUp, BUTTONSTATE.RELEASE);
    }
}
