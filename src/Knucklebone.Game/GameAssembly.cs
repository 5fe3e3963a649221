namespace Knucklebone.Game;

/// <summary>Marks the game's assembly so the engine's type registry and the program can find it.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
