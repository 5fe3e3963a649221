namespace Knucklebone.Game;

/// <summary>The level's waves of enemies. So far it carries what the enemies read of it.</summary>
public class EnemyWaveSystem : Behaviour
{
    /// <summary>How many enemies may attack the player at the same time.</summary>
    public int MaxAttackers = 3;

    /// <summary>Index of the wave in play.</summary>
    public int currentWave;
}
