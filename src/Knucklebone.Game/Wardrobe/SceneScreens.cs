namespace Knucklebone.Game;

/// <summary>
/// Lends a menu scene's own screens to the run's screen manager while the scene is loaded: they are added
/// to its list when the scene wakes (the manager outlives scenes, these screens do not), shown by name
/// like any other, and taken off the list again when the scene goes. Needs a manager, which the scene's
/// <see cref="MenuScreenBinding"/> makes when the run has none yet.
/// </summary>
[ExecutionOrder(-890)]
public class SceneScreens : Behaviour
{
    public UI_Screen[] screens = [];

    /// <summary>The screen shown when the scene starts (empty: none).</summary>
    public string showAtStart = "";

    UIManager? lentTo;

    protected override void Awake()
    {
        var manager = UIManager.instance;
        if (!manager.IsAlive())
        {
            Log.Warning("No screen manager to show this scene's screens");
            return;
        }
        var list = new List<UI_Screen>(manager.UIMenus);
        foreach (var screen in screens)
            if (!list.Contains(screen)) list.Add(screen);
        manager.UIMenus = list.ToArray();
        lentTo = manager;
    }

    protected override void Start()
    {
        if (lentTo.IsAlive() && !string.IsNullOrEmpty(showAtStart)) lentTo.ShowMenu(showAtStart);
    }

    /// <summary>Closes one of the scene's screens by name (a button's "hide the panel").</summary>
    public void Close(string name)
    {
        if (lentTo.IsAlive()) lentTo.CloseMenu(name);
    }

    protected override void OnDestroy()
    {
        if (!lentTo.IsAlive()) return;
        var list = new List<UI_Screen>(lentTo.UIMenus);
        foreach (var screen in screens) list.Remove(screen);
        lentTo.UIMenus = list.ToArray();
        lentTo = null;
    }
}
