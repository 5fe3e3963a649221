/*
 * Builds a playable level on disk for tests that need a small, known street. The constructor
 * copies the built content folder to a temporary folder of its own, adds the scene text there as a
 * JSON file, then makes a game world on that folder and loads the scene by name, so the shared
 * content is not written to. Callers drive the result through World, and Dispose must run to take
 * down both the world and the folder. Tests assert numbers that come from the scene text, such as
 * three waves and two attackers.
 */
namespace Knucklebone.Game.Tests;

/// <summary>
/// A short street of three waves for the autoplay bot, written into a copy of the game's content: the
/// fighter starts at the screen-left end (+X); wave 0 waits ahead of it, wave 1 further on, and wave 2 comes
/// from both sides. Between the fights lie a bat and a first-aid tin, and a pit takes the back half of the
/// street's width, with a floor beside it. The enemies are the game's own: a bruiser, a knife thrower, a
/// gunman, a bottle thrower, a woman with a long reach, a ninja and another bruiser.
/// </summary>
public sealed class BotStreet : IDisposable
{
    public const string SceneName = "BotStreet";

    /// <summary>
    /// A new GUID for each instance keeps streets made at the same time apart, and means CopyFolder
    /// starts on a folder that does not exist yet.
    /// </summary>
    readonly string contentCopy = Path.Combine(Path.GetTempPath(), "knucklebone-botstreet-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The order matters: the scene file has to be in the copy before the world loads it by name.
    /// Pass autoplay as true when a BotRun is to play the street, because BotRun throws on a world
    /// made without it.
    /// </summary>
    public BotStreet(int seed = 1, bool autoplay = false)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        CopyFolder(content, contentCopy);
        // WriteAllText creates no folders, so this relies on the copied content having a scenes
        // folder. The file name comes from SceneName, the same name LoadScene is given.
        File.WriteAllText(Path.Combine(contentCopy, "scenes", SceneName + ".json"), Scene);
        World = new GameWorld(seed, contentRoot: contentCopy, autoplay: autoplay);
        World.LoadScene(SceneName);
    }

    public GameWorld World { get; }

    public void Dispose()
    {
        // The world goes first because the folder deleted next is its content root.
        World.Dispose();
        // A folder that cannot be removed because of an IOException, such as a file still open, is
        // left in the temp directory and does not fail a test that has otherwise passed.
        try { Directory.Delete(contentCopy, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Maps paths by swapping the source prefix for the target, so content/scenes/A.json lands at
    /// scenes/A.json under the copy. Folders are made before files, since File.Copy does not create
    /// them and throws if the target file exists.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        // Covers a source without subfolders, where the loop above creates nothing and the files
        // would have no folder to go to.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to));
    }

    /// <summary>
    /// The floors are boxes centred on their positions, with tops at y 0. GroundEast spans x -3 to
    /// 30 and GroundWest -30 to -5, which leaves a gap from -5 to -3; GroundBeside fills it for z 0
    /// to 4 and the pit's trigger lies under z -4 to 0. Move one and the others must follow. Each
    /// "#w0a" style reference must match an enemy's id, and each area reference its path under
    /// Areas. With MinLeft 23 and MaxRight -23, BotRun treats an enemy beyond x 33 or -33 as off
    /// the street.
    /// </summary>
    const string Scene = """
        {
          "objects": [
            { "name": "Level",
              "components": [ { "type": "LevelInit", "LevelMusic": "Music", "hideMenuAtStart": "",
                "createAudioPlayer": true, "createInputManager": true, "createUI": true, "createGameCamera": true } ] },
            { "template": "GameCamera", "overrides": { "": { "CameraFollow": { "MinLeft": 23, "MaxRight": -23 } } } },
            { "name": "Colliders", "children": [
              { "name": "GroundEast", "layer": "Environment", "position": [13.5, -0.2, 0], "components": [ { "type": "BoxCollider", "size": [33, 0.4, 8] } ] },
              { "name": "GroundWest", "layer": "Environment", "position": [-17.5, -0.2, 0], "components": [ { "type": "BoxCollider", "size": [25, 0.4, 8] } ] },
              { "name": "GroundBeside", "layer": "Environment", "position": [-4, -0.2, 2], "components": [ { "type": "BoxCollider", "size": [2, 0.4, 4] } ] },
              { "name": "Back", "tag": "Env", "position": [0, 2, -4.2], "components": [ { "type": "BoxCollider", "size": [60, 4, 0.4] } ] },
              { "name": "Front", "tag": "Env", "position": [0, 2, 4.2], "components": [ { "type": "BoxCollider", "size": [60, 4, 0.4] } ] },
              { "name": "EndLeft", "tag": "Env", "position": [30.3, 2, 0], "components": [ { "type": "BoxCollider", "size": [0.6, 4, 8] } ] },
              { "name": "EndRight", "tag": "Env", "position": [-30.3, 2, 0], "components": [ { "type": "BoxCollider", "size": [0.6, 4, 8] } ] }
            ] },
            { "name": "Pit", "layer": "TriggerVolume", "position": [-4, -1.2, -2],
              "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [2, 2, 4] }, { "type": "KillBox", "RestartOnPlayerKill": true } ] },
            { "name": "PlayerSpawnPoint", "position": [24, 0.02, 0],
              "components": [ { "type": "PlayerSpawnPoint", "defaultPlayerPrefab": { "asset": "Player" } } ] },
            { "template": "Weapons/BatPickup", "position": [9, 0, 1.5] },
            { "template": "HealthPickup", "position": [-14, 0.3, -1] },
            { "name": "Waves", "components": [ { "type": "EnemyWaveSystem", "MaxAttackers": 2, "EnemyWaves": [
                { "WaveName": "Corner", "AreaCollider": { "ref": "Areas/Area0" }, "EnemyList": [ { "ref": "#w0a" }, { "ref": "#w0b" } ] },
                { "WaveName": "Shops", "AreaCollider": { "ref": "Areas/Area1" }, "EnemyList": [ { "ref": "#w1a" }, { "ref": "#w1b" } ] },
                { "WaveName": "Both ends", "AreaCollider": { "ref": "Areas/Area2" }, "EnemyList": [ { "ref": "#w2a" }, { "ref": "#w2b" }, { "ref": "#w2c" } ] }
              ] } ] },
            { "name": "Areas", "children": [
              { "name": "Area0", "layer": "TriggerVolume", "position": [12, 2, 0], "components": [ { "type": "BoxCollider", "enabled": false, "size": [1, 4, 8] } ] },
              { "name": "Area1", "layer": "TriggerVolume", "position": [-1, 2, 0], "components": [ { "type": "BoxCollider", "enabled": false, "size": [1, 4, 8] } ] },
              { "name": "Area2", "layer": "TriggerVolume", "position": [-23, 2, 0], "components": [ { "type": "BoxCollider", "enabled": false, "size": [1, 4, 8] } ] }
            ] },
            { "template": "Enemies/Thug", "id": "w0a", "name": "Enemy A", "position": [16, 0, -1], "overrides": { "": { "EnemyAI": { "currentDirection": "Left" } } } },
            { "template": "Enemies/KnifeThrower", "id": "w0b", "name": "Enemy B", "position": [15, 0, 1.5], "overrides": { "": { "EnemyAI": { "currentDirection": "Left" } } } },
            { "template": "Enemies/Gunner", "id": "w1a", "name": "Enemy C", "position": [4, 0, 0], "overrides": { "": { "EnemyAI": { "currentDirection": "Left" } } } },
            { "template": "Enemies/BottleThrower", "id": "w1b", "name": "Enemy D", "position": [2, 0, -2], "overrides": { "": { "EnemyAI": { "currentDirection": "Left" } } } },
            { "template": "Enemies/Female", "id": "w2a", "name": "Enemy E", "position": [-10, 0, 1], "overrides": { "": { "EnemyAI": { "currentDirection": "Left" } } } },
            { "template": "Enemies/Ninja", "id": "w2b", "name": "Enemy F", "position": [-11, 0, -1.5], "overrides": { "": { "EnemyAI": { "currentDirection": "Left" } } } },
            { "template": "Enemies/Thug", "id": "w2c", "name": "Enemy G", "position": [8, 0, 1], "overrides": { "": { "EnemyAI": { "currentDirection": "Right" } } } }
          ]
        }
        """;
}
