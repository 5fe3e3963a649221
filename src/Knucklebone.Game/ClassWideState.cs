namespace Knucklebone.Game;

/// <summary>
/// The game's class-wide state in one place: the input and health events, <see cref="EnemyActions.OnUnitDestroy"/>,
/// the enemy registry, the screen manager and the other singletons, and the choices made before a level.
/// The game's rules have it live for the whole run, so scene loads and restarts keep it; a new run
/// (the program starting a game, every test fixture) begins with <see cref="Reset"/>.
/// </summary>
public static class ClassWideState
{
    /// <summary>Back to the state of a freshly started program: no listeners, no registered enemies, no singletons.</summary>
    public static void Reset()
    {
        InputManager.ResetClassWideState();
        HealthSystem.ResetClassWideState();
        EnemyActions.ResetClassWideState();
        EnemyManager.enemyList.Clear();
        EnemyManager.activeEnemies.Clear();
        ProjectilePool.ResetClassWideState();
        UIManager.instance = null;
        AdsManager.Instance = null;
        Advertisement.ResetClassWideState();
        DressingRoomObject.instance = null;
        Player._player = null;
        PlayerEquipment.instance = null;
        MouseData.ResetClassWideState();
        InventoryObject.ResetClassWideState();
        GlobalAudioPlayer.audioPlayer = null;
        GlobalGameSettings.Player1Prefab = null;
        GlobalGameSettings.LevelData.Clear();
        GlobalGameSettings.currentLevelId = 0;
        GlobalPlayerData.Player1Prefab = null;
        GlobalPlayerData.PlayerHUDPortrait = null;
    }
}
