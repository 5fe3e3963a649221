namespace Knucklebone.Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill rectangle and a
/// handle; pressing or dragging along it sets the value. Changes of the value (by the pointer or by
/// code) run <see cref="onValueChanged"/> with the new value, only when it really changed.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;

    [field: SerializeField]
    public float value
    {
        get => wholeNumbers && !rawAccess ? MathF.Round(field) : field;
        set
        {
            if (rawAccess) field = value;
            else Set(value, true);
        }
    }

    public UIEvent<float> onValueChanged = new();

    // While set, the value property reads and writes its stored number as it is (no clamping, no event).
    bool rawAccess;

    float StoredValue
    {
        get { rawAccess = true; try { return value; } finally { rawAccess = false; } }
        set { rawAccess = true; try { this.value = value; } finally { rawAccess = false; } }
    }

    public float normalizedValue
    {
        get => Mathf.Approximately(minValue, maxValue) ? 0f : Mathf.InverseLerp(minValue, maxValue, value);
        set => this.value = Mathf.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    float ClampValue(float input)
    {
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        var v = Math.Clamp(input, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float input, bool notify)
    {
        var clamped = ClampValue(input);
        var before = StoredValue;
        if (before == clamped && IsAttached)
        {
            UpdateVisuals();
            return;
        }
        StoredValue = clamped;
        UpdateVisuals();
        if (notify && IsAttached) onValueChanged.Invoke(clamped);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Content may hold a value outside the range: bring it in without telling anyone.
        StoredValue = ClampValue(StoredValue);
        UpdateVisuals();
    }

    bool ReverseValue => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    int AxisIndex => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    /// <summary>Moves the fill and the handle to the value (anchors within their containers).</summary>
    void UpdateVisuals()
    {
        if (!IsAttached) return;
        var n = normalizedValue;
        var axis = AxisIndex;
        if (fillRect.IsAlive())
        {
            var fillImage = fillRect!.gameObject.GetComponent<Image>();
            if (fillImage is not null && fillImage.type == Image.ImageType.Filled)
            {
                fillImage.fillAmount = n;
            }
            else
            {
                var min = Vector2.Zero;
                var max = Vector2.One;
                if (ReverseValue) Set(ref min, axis, 1f - n);
                else Set(ref max, axis, n);
                fillRect.anchorMin = min;
                fillRect.anchorMax = max;
            }
        }
        if (handleRect.IsAlive())
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var at = ReverseValue ? 1f - n : n;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            handleRect!.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x;
        else v.Y = x;
    }

    /// <summary>
    /// How far one push of a navigation key moves the value; 0 moves a tenth of the range (at least 1
    /// for whole numbers).
    /// </summary>
    public float keyboardStep;

    float StepSize
    {
        get
        {
            var step = keyboardStep > 0f ? keyboardStep : MathF.Abs(maxValue - minValue) * 0.1f;
            return wholeNumbers ? MathF.Max(1f, MathF.Round(step)) : step;
        }
    }

    /// <summary>Pushes along the slider's own axis move its value a step; the other two pass focus on.</summary>
    public override void OnMove(AxisEventData eventData)
    {
        var along = AxisIndex == 0
            ? eventData.moveDir is MoveDirection.Left or MoveDirection.Right
            : eventData.moveDir is MoveDirection.Up or MoveDirection.Down;
        if (!along || !IsInteractable() || navigation.mode == Navigation.NavigationMode.Explicit && navigation.ExplicitFor(eventData.moveDir) is not null)
        {
            base.OnMove(eventData);
            return;
        }
        var towardMax = eventData.moveDir is MoveDirection.Right or MoveDirection.Up;
        if (ReverseValue) towardMax = !towardMax;
        var sign = (maxValue >= minValue) == towardMax ? 1f : -1f;
        value = StoredValue + sign * StepSize;
        eventData.Use();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    void UpdateDrag(PointerEventData eventData)
    {
        var container = (handleRect.IsAlive() ? handleRect!.ParentRect : null)
            ?? (fillRect.IsAlive() ? fillRect!.ParentRect : null)
            ?? gameObject.GetComponent<RectTransform>();
        if (container is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.position, eventData.pressEventCamera, out var local)) return;
        var r = container.rect;
        var axis = AxisIndex;
        var size = axis == 0 ? r.width : r.height;
        if (size <= 0f) return;
        var offset = (axis == 0 ? local.X - r.xMin : local.Y - r.yMin) / size;
        var t = Mathf.Clamp01(offset);
        normalizedValue = ReverseValue ? 1f - t : t;
    }
}
