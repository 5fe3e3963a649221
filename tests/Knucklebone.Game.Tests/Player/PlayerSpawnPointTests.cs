/*
 * Checks which fighters a spawn point brings into the scene, where they stand and what they are
 * attached to. Template makes dormant prefabs, SpawnPoint configures a point before waking it, and
 * AllCopies finds the live results by tag and name. The stage is new for each test.
 */
namespace Knucklebone.Game.Tests;

public sealed class PlayerSpawnPointTests : IDisposable
{
    readonly MovementStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Created by the first Template call and shared by later ones in the same test.
    /// </summary>
    GameObject? shelf;

    /// <summary>A stand-in for a fighter template: kept under an inactive shelf, so only its copies are live.</summary>
    GameObject Template(string name, bool withCombat = false)
    {
        shelf ??= stage.Make("Templates", active: false);
        var template = stage.Make(name, shelf);
        // Copies take over this tag. The tag search returns active objects only, so the templates
        // on the inactive shelf are not counted.
        template.tag = UnitTags.Player;
        if (withCombat) template.AddComponent<PlayerCombat>();
        return template;
    }

    /// <summary>The live copies of a template, in the order they were made.</summary>
    static List<GameObject> AllCopies(GameObject template) =>
        GameObject.FindGameObjectsWithTag(UnitTags.Player).Where(g => g.name == template.name).ToList();

    /// <summary>
    /// The point stays inactive until it is placed and configured, because it spawns as it wakes.
    /// The default fighter therefore exists when this returns, without a step.
    /// </summary>
    PlayerSpawnPoint SpawnPoint(Vector3 at, Action<PlayerSpawnPoint> configure)
    {
        var go = stage.Make("PlayerSpawnPoint", active: false);
        go.transform.position = at;
        var point = go.AddComponent<PlayerSpawnPoint>();
        configure(point);
        go.SetActive(true);
        return point;
    }

    [Fact]
    public void The_default_fighter_appears_at_the_spawn_point_and_knows_it_for_the_respawn()
    {
        var template = Template("Fighter", withCombat: true);
        var point = SpawnPoint(new Vector3(3f, 0f, 1f), p => p.defaultPlayerPrefab = template);

        var copies = AllCopies(template);
        var fighter = Assert.Single(copies);
        Assert.Equal(new Vector3(3f, 0f, 1f), fighter.transform.position);
        Assert.Same(point.gameObject, fighter.GetComponent<PlayerCombat>()!.spawn);
        Assert.Contains(stage.World.Log.Lines, l => l.Message.StartsWith("Screen Resolution: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_chosen_fighter_comes_instead_of_the_default()
    {
        var chosen = Template("Chosen");
        var fallback = Template("Default");
        // Set before the point is made, since waking the point settles which fighter comes.
        GlobalGameSettings.Player1Prefab = chosen;
        SpawnPoint(Vector3.Zero, p => p.defaultPlayerPrefab = fallback);

        Assert.Single(AllCopies(chosen));
        Assert.Empty(AllCopies(fallback));
    }

    [Fact]
    public void A_respawn_brings_the_extra_object_first_and_cranes_take_the_fighters_as_children()
    {
        var crane = stage.Make("Crane");
        crane.transform.position = new Vector3(0f, 5f, 0f);
        var extra = Template("Extra");
        var fighter = Template("Fighter");
        var point = SpawnPoint(new Vector3(2f, 0f, 0f), p =>
        {
            p.defaultPlayerPrefab1 = extra;
            p.Crane = crane;
            p.Cranes = true;
        });

        // No default fighter was configured, so the fighter expected below comes from this call.
        point.loadPlayer1(fighter);

        var players = GameObject.FindGameObjectsWithTag(UnitTags.Player).Select(g => g.name).ToList();
        Assert.Equal(["Extra", "Fighter"], players);
        var fighterCopy = Assert.Single(AllCopies(fighter));
        Assert.Same(crane.transform, fighterCopy.transform.parent);
        // The position is in world space: under a crane at (0, 5, 0) the copy still stands at the
        // spawn point and is not shifted by its parent.
        Assert.Equal(new Vector3(2f, 0f, 0f), fighterCopy.transform.position);
    }

    [Fact]
    public void The_HUD_opens_in_the_first_frame()
    {
        var ui = stage.Make("UI");
        var manager = ui.AddComponent<UIManager>();
        var hud = stage.Make("HUD", ui, active: false);
        manager.UIMenus = [new UI_Screen { UI_Name = "HUD", UI_Gameobject = hud }];
        // Waking the point leaves the HUD closed even with the menu registered; it takes the first
        // step to open it.
        SpawnPoint(Vector3.Zero, _ => { });
        Assert.False(hud.activeSelf);

        stage.Step();

        Assert.True(hud.activeSelf);
    }
}
