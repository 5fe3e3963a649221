namespace Knucklebone.Engine;

/// <summary>The tints of a widget's states, multiplied into its target graphic's colour.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    /// <summary>The tint of the widget the keys or the gamepad have focused (above 1 brightens).</summary>
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.784f, 0.784f, 0.784f),
        selectedColor = new Color(1.35f, 1.35f, 1.35f),
        disabledColor = new Color(0.784f, 0.784f, 0.784f, 0.5f),
        colorMultiplier = 1f,
    };
}

/// <summary>
/// Base of the pressable widgets: the interactable flag, the tint of its target graphic for the
/// normal, hovered, pressed, focused and disabled states, and how keyboard and gamepad focus leaves it.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IMoveHandler
{
    public enum TransitionKind { None, ColorTint }

    [field: SerializeField]
    public bool interactable { get; set { field = value; RefreshTint(); NavigationRouter.Changed(); } } = true;

    /// <summary>The graphic that shows the state; the first graphic on the object when not set.</summary>
    public Graphic? targetGraphic;

    public TransitionKind transition = TransitionKind.ColorTint;

    public ColorBlock colors = ColorBlock.defaultColorBlock;

    public Navigation navigation = Navigation.defaultNavigation;

    bool hovered;
    bool pressed;
    bool showsFocus;

    public bool IsInteractable() => interactable && isActiveAndEnabled;

    /// <summary>True when the keys and the gamepad can focus it: interactable, shown, and not kept out of navigation.</summary>
    public bool IsNavigable() => IsInteractable() && navigation.mode != Navigation.NavigationMode.None;

    /// <summary>True while it is the focused widget and the focus is shown (the keys were used last, not the mouse).</summary>
    public bool showsSelection => showsFocus;

    internal void SetShowsFocus(bool value)
    {
        if (showsFocus == value) return;
        showsFocus = value;
        RefreshTint();
    }

    /// <summary>Moves focus to the neighbour in the pushed direction, if there is one.</summary>
    public virtual void OnMove(AxisEventData eventData)
    {
        var events = EventSystem.current;
        if (events is null) return;
        var next = events.FindNeighbour(this, eventData.moveDir);
        if (next is null) return;
        events.SetSelectedGameObject(next.gameObject);
        eventData.Use();
    }

    protected override void Awake()
    {
        targetGraphic ??= gameObject.GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        RefreshTint();
        NavigationRouter.Changed();
    }

    protected override void OnDisable()
    {
        NavigationRouter.Changed();
        hovered = pressed = showsFocus = false;
        if (targetGraphic.IsAlive()) targetGraphic!.stateTint = Color.white;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        pressed = true;
        RefreshTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        pressed = false;
        RefreshTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        hovered = true;
        RefreshTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        hovered = false;
        RefreshTint();
    }

    void RefreshTint()
    {
        if (!IsAttached || !targetGraphic.IsAlive()) return;
        if (transition != TransitionKind.ColorTint) { targetGraphic!.stateTint = Color.white; return; }
        var tint = !interactable ? colors.disabledColor
            : pressed ? colors.pressedColor
            : showsFocus ? colors.selectedColor
            : hovered ? colors.highlightedColor
            : colors.normalColor;
        targetGraphic!.stateTint = tint * colors.colorMultiplier;
    }
}

/// <summary>
/// A pressable button: a click on it (press and release over it, no drag), or Enter, Space or A while
/// it has focus, runs <see cref="onClick"/>.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent onClick = new();

    public void OnSubmit(BaseEventData eventData)
    {
        if (!IsInteractable()) return;
        eventData.Use();
        onClick.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        onClick.Invoke();
    }
}
