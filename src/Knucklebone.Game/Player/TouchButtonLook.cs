namespace Knucklebone.Game;

/// <summary>
/// How an on-screen button looks while a finger (or the mouse) holds it: the disc turns to
/// <see cref="pressedColor"/>, the <see cref="pressedRim"/> shows and the button sinks a little, so a
/// player sees at a glance which buttons are down. The button's action is <see cref="UIButton"/>'s.
/// </summary>
public class TouchButtonLook : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The disc that changes colour; the image on this object when not set.</summary>
    public Image? disc;

    public Color pressedColor = Color.white;

    /// <summary>Shown only while the button is held (a ring round the disc).</summary>
    public GameObject? pressedRim;

    /// <summary>The button's scale while held.</summary>
    public float pressedScale = 0.92f;

    Color normalColor;
    Vector3 normalScale = Vector3.One;
    // Fingers holding the button: with two on it, lifting one leaves it down.
    int holds;

    protected override void Awake()
    {
        disc ??= GetComponent<Image>();
        if (disc.IsAlive()) normalColor = disc.color;
        normalScale = transform.localScale;
    }

    protected override void OnEnable() => Release();

    protected override void OnDisable() => Release();

    public bool isHeld => holds > 0;

    public void OnPointerDown(PointerEventData eventData)
    {
        holds++;
        Show(true);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (holds > 0) holds--;
        if (holds == 0) Show(false);
    }

    void Release()
    {
        holds = 0;
        Show(false);
    }

    void Show(bool held)
    {
        if (disc.IsAlive()) disc.color = held ? pressedColor : normalColor;
        if (pressedRim.IsAlive()) pressedRim.SetActive(held);
        transform.localScale = held ? normalScale * pressedScale : normalScale;
    }
}
