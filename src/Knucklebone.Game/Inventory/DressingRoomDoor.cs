namespace Knucklebone.Game;

/// <summary>
/// The way into the dressing room from the scene around it (the clothes shop): the door button shows the room
/// (its fighter, camera and screens) and hides what the scene shows meanwhile (its camera, its screens); the
/// way back does the reverse. A scene that is only the room starts inside and offers no way back.
/// </summary>
public class DressingRoomDoor : Behaviour
{
    /// <summary>The room itself: switched on while the player is inside.</summary>
    public GameObject? inside;
    /// <summary>What leads in (a button): shown while the player is outside.</summary>
    public GameObject? door;
    /// <summary>What leads back (a button inside): shown only when there is a scene around the room.</summary>
    public GameObject? leaveButton;
    /// <summary>The surrounding scene's objects hidden while the player is inside (its camera, its canvas).</summary>
    public GameObject[] hideWhileInside = [];
    public bool startInside;

    [NonSerialized] bool[] wasActive = [];

    public bool IsInside => inside.IsAlive() && inside!.activeSelf;

    protected override void Start()
    {
        if (startInside) Enter();
        else Show(false);
    }

    public void Enter()
    {
        if (IsInside && wasActive.Length == hideWhileInside.Length && hideWhileInside.Length > 0) return;
        wasActive = new bool[hideWhileInside.Length];
        for (var i = 0; i < hideWhileInside.Length; i++)
        {
            var outside = hideWhileInside[i];
            if (!outside.IsAlive()) continue;
            wasActive[i] = outside.activeSelf;
            outside.SetActive(false);
        }
        Show(true);
        if (leaveButton.IsAlive()) leaveButton!.SetActive(hideWhileInside.Length > 0);
    }

    public void Leave()
    {
        if (!IsInside) return;
        Show(false);
        for (var i = 0; i < hideWhileInside.Length && i < wasActive.Length; i++)
            if (hideWhileInside[i].IsAlive() && wasActive[i]) hideWhileInside[i].SetActive(true);
    }

    void Show(bool isInside)
    {
        if (inside.IsAlive()) inside!.SetActive(isInside);
        if (door.IsAlive()) door!.SetActive(!isInside);
    }
}
