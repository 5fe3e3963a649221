namespace Knucklebone.Game.Tests;

/// <summary>
/// The enemy gallery ("Enemies"): every enemy template stands in the row once and waits until the fighter
/// walks up to it, and the hazards Level 1 leaves out are there to try, each with a bruiser that comes at
/// the fighter across it.
/// </summary>
public sealed class Level1GalleryTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    static EnemyAI Enemy(string name) => GameObject.Find(name)!.GetComponent<EnemyAI>()!;

    GameObject LoadGallery()
    {
        world.LoadScene("Enemies");
        world.Step();
        return GameObject.FindWithTag(UnitTags.Player)!;
    }

    static readonly string[] Row = ["Bruiser", "Vixen", "Blade", "Boozer", "Gunman", "Ninja"];

    [Fact]
    public void Every_enemy_template_stands_in_the_row_and_only_the_one_the_fighter_walks_up_to_wakes()
    {
        var templates = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "templates", "Enemies"), "*.json").Length;
        var player = LoadGallery();
        Assert.Equal(templates, Row.Length);
        var row = Row.Select(Enemy).ToArray();
        Assert.Equal(Row, row.Select(e => e.enemyName));
        Assert.Equal(Row.Length, row.Select(e => e.GetComponentInChildren<SkinnedMeshRenderer>()!.sharedMesh).Distinct().Count());
        // Left to right, as the legend reads.
        for (var i = 1; i < row.Length; i++) Assert.True(row[i].transform.position.X < row[i - 1].transform.position.X);

        world.StepSeconds(3f);
        Assert.All(row, e => Assert.False(e.targetSpotted, e.enemyName + " woke with nobody near"));
        Assert.All(row, e => Assert.InRange(e.transform.position.X, e.transform.position.X - 0.05f, e.transform.position.X + 0.05f));

        // The fighter steps up in front of the gunman: he wakes and comes at it, his neighbours stay put.
        var gunman = Enemy("Gunman");
        player.transform.position = gunman.transform.position + new Vector3(0f, 0.02f, 1.6f);
        world.StepSeconds(2f);
        Assert.True(gunman.targetSpotted);
        Assert.All(row.Where(e => e != gunman), e => Assert.False(e.targetSpotted, e.enemyName + " woke with the gunman"));
    }

    [Fact]
    public void The_gallery_carries_the_hazards_level_1_does_not_and_level_1_the_one_the_gallery_does_not()
    {
        LoadGallery();
        Assert.NotNull(EngineObject.FindObjectOfType<KillBox>());
        Assert.NotNull(EngineObject.FindObjectOfType<Level4AI>());
        Assert.NotNull(EngineObject.FindObjectOfType<DeathLifter>());
        Assert.NotNull(EngineObject.FindObjectOfType<CompareTag>());
        Assert.Null(EngineObject.FindObjectOfType<MAchine>());

        world.LoadScene("Level1");
        world.Step();
        Assert.NotNull(EngineObject.FindObjectOfType<MAchine>());
        Assert.Null(EngineObject.FindObjectOfType<KillBox>());
        Assert.Null(EngineObject.FindObjectOfType<Level4AI>());
        Assert.Null(EngineObject.FindObjectOfType<DeathLifter>());
        Assert.Null(EngineObject.FindObjectOfType<CompareTag>());
    }

    [Theory]
    [InlineData("TrapBruiser", "Hazards/Trap", true)]
    [InlineData("LiftBruiser", "Hazards/LiftEdge", true)]
    [InlineData("PitBruiser", "Hazards/Pit", false)]   // a walking enemy stops at the edge of a pit
    public void A_bruiser_beyond_a_hazard_comes_at_the_fighter_across_it(string bruiser, string hazard, bool dies)
    {
        var player = LoadGallery();
        var enemy = Enemy(bruiser);
        var across = GameObject.Find(hazard)!.transform.position.X + 2.5f;
        player.transform.position = new Vector3(across, 0.02f, -0.6f);
        // The fighter stands still and cannot be hurt: only the hazard decides.
        player.GetComponent<HealthSystem>()!.invulnerable = true;

        world.StepSeconds(8f);

        Assert.Equal(dies, enemy.isDead);
        if (!dies) Assert.True(enemy.transform.position.X < across - 2.5f, $"{bruiser} crossed the pit at {enemy.transform.position.X}");
    }
}
