namespace Knucklebone.Game;

/// <summary>
/// The on-screen stick. The knob follows the finger within <see cref="radius"/>; every touch and drag sends
/// the knob's direction to the input manager. When the finger lifts the knob glides back to the centre, and
/// a zero direction goes out every frame of the glide so the fighter stops at once.
/// </summary>
public class UIJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public RectTransform? handle;

    /// <summary>How far the knob may leave the centre, in UI units.</summary>
    [Range(0, 10000)] public float radius = 40f;

    /// <summary>Rate at which a released knob glides back, per second.</summary>
    [Range(0, 10000)] public float autoReturnSpeed = 8f;

    public bool returnToStartPos;
    public RectTransform? parentRect;
    public InputManager? inputmanager;

    protected override void OnEnable()
    {
        returnToStartPos = true;
        if (handle.IsAlive()) handle.transform.SetParent(transform);
        parentRect = GetComponent<RectTransform>();
    }

    protected override void Update()
    {
        if (!inputmanager.IsAlive()) inputmanager = FindObjectOfType<InputManager>();
        if (!returnToStartPos) return;

        var offset = HandleOffset();
        if (offset.Length() <= float.Epsilon)
        {
            returnToStartPos = false;
            return;
        }
        // Exponential glide back to the centre.
        SetHandleOffset(offset - offset * autoReturnSpeed * Time.deltaTime);
        if (inputmanager.IsAlive()) inputmanager.OnTouchScreenJoystickEvent(Vector2.Zero);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        returnToStartPos = false;
        FollowTouch(eventData);
    }

    public void OnDrag(PointerEventData eventData) => FollowTouch(eventData);

    public void OnPointerUp(PointerEventData eventData) => returnToStartPos = true;

    void FollowTouch(PointerEventData eventData)
    {
        var offset = TouchOffset(eventData);
        SetHandleOffset(offset);
        if (inputmanager.IsAlive()) inputmanager.OnTouchScreenJoystickEvent(offset.normalized);
    }

    /// <summary>Moves the knob under the finger, pulled back onto the circle when it is beyond the radius.</summary>
    Vector2 TouchOffset(PointerEventData eventData)
    {
        if (!handle.IsAlive()) return Vector2.Zero;
        var area = parentRect.IsAlive() ? parentRect : GetComponent<RectTransform>();
        if (area.IsAlive()
            && RectTransformUtility.ScreenPointToWorldPointInRectangle(area, eventData.position, eventData.pressEventCamera, out var world))
            handle.transform.position = world;

        var offset = HandleOffset();
        if (offset.Length() > radius) offset = offset.normalized * radius;
        return offset;
    }

    /// <summary>The knob's position relative to the stick's centre, in the stick's own units (the knob is its child).</summary>
    Vector2 HandleOffset()
    {
        if (!handle.IsAlive()) return Vector2.Zero;
        var local = handle.transform.localPosition;
        return new Vector2(local.X, local.Y);
    }

    void SetHandleOffset(Vector2 offset)
    {
        if (!handle.IsAlive()) return;
        handle.transform.localPosition = new Vector3(offset, handle.transform.localPosition.Z);
    }
}
