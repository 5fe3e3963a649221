namespace Knucklebone.Game;

/// <summary>The game's assembly: the program names it to the engine as the one holding the game's content types.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
