namespace Knucklebone.Game.Tests;

/// <summary>
/// The checks every shipped level shares: loading it, the rules its waves and their enemies keep, beating an
/// enemy through its own hit path, and the level-complete screen at the end of a run.
/// </summary>
static class LevelChecks
{
    public static EnemyWaveSystem Waves => EngineObject.FindObjectOfType<EnemyWaveSystem>()!;
    public static GameObject Player => GameObject.FindWithTag(UnitTags.Player)!;
    public static BoxCollider Wall(string name) => GameObject.Find("Colliders/" + name)!.GetComponent<BoxCollider>()!;
    public static float SpawnX => EngineObject.FindObjectOfType<PlayerSpawnPoint>()!.transform.position.X;

    /// <summary>The inner faces of the street's walls: back and front in z, the far ends in x.</summary>
    public static (float Back, float Front, float HighEnd, float LowEnd) Street(string highEndWall = "EndLeft", string lowEndWall = "EndRight") =>
        (Wall("Back").bounds.max.Z, Wall("Front").bounds.min.Z, Wall(highEndWall).bounds.min.X, Wall(lowEndWall).bounds.max.X);

    public static string Label(int wave, GameObject enemy) => $"wave {wave}, {enemy.name} at {enemy.transform.position.X}";

    public static void Load(GameWorld world, int buildIndex)
    {
        world.Host.LoadScene(buildIndex);
        world.Step();
    }

    public static void AssertSceneAndTitle(string scene, string title)
    {
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
        Assert.Equal(title, LevelNames.Title(SceneManager.GetActiveScene().buildIndex));
    }

    public static void AssertLoadedWithTheFighterAtTheSpawnPoint(string scene, string title)
    {
        AssertSceneAndTitle(scene, title);
        AssertFighterAtTheSpawnPoint();
    }

    public static void AssertFighterAtTheSpawnPoint()
    {
        var player = Player;
        Assert.Equal(SpawnX, player.transform.position.X, 0.05f);
        Assert.InRange(player.transform.position.Y, -0.1f, 0.1f);
    }

    /// <summary>Wave 0's enemies are in play and no later wave's are.</summary>
    public static void AssertOnlyWave0IsIn(EnemyWaveSystem waves)
    {
        Assert.All(waves.EnemyWaves[0].EnemyList, e => Assert.True(e.activeSelf));
        for (var w = 1; w < waves.EnemyWaves.Length; w++)
            Assert.All(waves.EnemyWaves[w].EnemyList, e => Assert.False(e.activeSelf));
    }

    /// <summary>Wave 0 is the current wave, only its enemies are in, and the camera keeps to its area.</summary>
    public static void AssertWave0ComingIn(EnemyWaveSystem waves, CameraFollow camera)
    {
        Assert.Equal(0, waves.currentWave);
        AssertOnlyWave0IsIn(waves);
        Assert.Same(waves.EnemyWaves[0].AreaCollider, camera.CurrentAreaCollider);
    }

    /// <summary>Wave 0 comes in under the level's camera, and nothing was warned about on the way.</summary>
    public static void AssertWave0ComingInWithoutAWarning(GameWorld world)
    {
        AssertWave0ComingIn(Waves, EngineObject.FindObjectOfType<CameraFollow>()!);
        Assert.Empty(world.Log.Messages(LogLevel.Warning));
    }

    /// <summary>A wave brings enemies, and its area box is a dead trigger-volume box that crosses the whole street.</summary>
    public static BoxCollider AssertWaveAndItsBox(EnemyWave enemyWave, int wave, float back, float front)
    {
        Assert.NotEmpty(enemyWave.EnemyList);
        var box = enemyWave.AreaCollider!;
        Assert.False(box.enabled, $"wave {wave}: its area box is a live collider");
        Assert.Equal("TriggerVolume", LayerMask.LayerToName(box.gameObject.layer));
        Assert.True(box.bounds.min.Z <= back && box.bounds.max.Z >= front, $"wave {wave}: the area box does not cross the street");
        return box;
    }

    /// <summary>The enemy is listed in no other wave and has a name for the health bar.</summary>
    public static void AssertListedOnceWithAName(HashSet<GameObject> listed, GameObject enemy, EnemyAIBase ai, string label)
    {
        Assert.True(listed.Add(enemy), label + ": listed twice");
        Assert.False(string.IsNullOrWhiteSpace(ai.enemyName), label + ": no name for the bar");
    }

    public static void AssertSeesFloor(EnemyAIBase ai, string label) =>
        Assert.True(ai.CollisionLayer.Contains(LayerMask.NameToLayer(UnitLayers.Environment)), label + ": sees no floor");

    /// <summary>The enemy looks ahead of it and sees both the floor and the walls.</summary>
    public static void AssertSeesTheStreet(EnemyAIBase ai, string label)
    {
        Assert.True(ai.lookaheadDistance > 0f, label + ": looks nowhere ahead");
        AssertSeesFloor(ai, label);
        Assert.True(ai.CollisionLayer.Contains(LayerMask.NameToLayer("Default")), label + ": sees no walls");
    }

    /// <summary>It walks in toward the fighter at <paramref name="fighterX"/>, its model facing the way it walks.</summary>
    public static void AssertWalksInFacingTheFight(GameObject enemy, EnemyAIBase ai, float fighterX)
    {
        var toward = enemy.transform.position.X > fighterX ? DIRECTION.Right : DIRECTION.Left;
        Assert.Equal(toward, ai.currentDirection);
        Assert.Equal(MathF.Sign((int)toward), MathF.Sign(enemy.transform.forward.Z));
    }

    public static void AssertInSightOf(GameObject enemy, EnemyAIBase ai, float fighterX, string message)
    {
        var at = enemy.transform.position;
        Assert.True(new Vector2(at.X - fighterX, at.Z).Length() < ai.sightDistance, message);
    }

    /// <summary>Both camera limits keep 5.5 to 7.5 m inside the street's ends (x falls toward screen right).</summary>
    public static void AssertCameraLimitsInsideTheEnds(CameraFollow camera, float leftEnd, float rightEnd)
    {
        Assert.InRange(camera.MinLeft, leftEnd - 7.5f, leftEnd - 5.5f);
        Assert.InRange(camera.MaxRight, rightEnd + 5.5f, rightEnd + 7.5f);
    }

    /// <summary>Every enemy placed in the street fights in one of the waves.</summary>
    public static void AssertEveryPlacedEnemyFightsInAWave<TEnemy>(HashSet<GameObject> listed) where TEnemy : EnemyAIBase
    {
        var placed = SceneManager.GetActiveScene().GetRootGameObjects().SelectMany(o => o.GetComponentsInChildren<TEnemy>(includeInactive: true));
        Assert.All(placed, ai => Assert.Contains(ai.gameObject, listed));
    }

    /// <summary>Steps until the level-complete screen opens, with every wave cleared, and returns it.</summary>
    public static GameWin AwaitLevelComplete(GameWorld world, EnemyWaveSystem waves)
    {
        var complete = UIManager.instance!.UIMenus.Single(s => s.UI_Name == "LevelComplete").UI_Gameobject!;
        Assert.True(world.StepUntil(() => complete.activeSelf, 600), "the level-complete screen never opened");
        Assert.Equal(waves.EnemyWaves.Length, waves.currentWave);
        return complete.GetComponent<GameWin>()!;
    }

    /// <summary>The screen names the cleared level and the store now holds the next one as reached.</summary>
    public static void AssertClearedAndNextUnlocked(GameWin win, int buildIndex)
    {
        Assert.Equal(buildIndex + 1, Prefs.GetInt(LevelNames.LevelAtKey));
        Assert.Equal($"Level {buildIndex - 1} Clear", win.levelno!.text);
    }

    /// <summary>Blows from the player through the enemy's own hit path until it dies (a blow it blocks is tried again).</summary>
    public static void Beat(GameWorld world, GameObject enemy, GameObject player, int maxFrames = 600)
    {
        var ai = enemy.GetComponent<EnemyAIBase>()!;
        var health = enemy.GetComponent<HealthSystem>()!;
        var dead = world.StepUntil(() =>
        {
            if (!ai.isDead) ((IDamagable<DamageObject>)ai).Hit(new DamageObject(health.MaxHp, player) { hitSFX = "PunchHit" });
            return ai.isDead;
        }, maxFrames);
        Assert.True(dead, $"{enemy.name} would not go down");
    }
}
