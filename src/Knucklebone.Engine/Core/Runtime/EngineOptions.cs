namespace Knucklebone.Engine;

/// <summary>How an engine instance is set up: where content and saves live, the seed, and how faults surface.</summary>
public sealed class EngineOptions
{
    /// <summary>The folder holding project.json, scenes/, templates/ and data/. Defaults to "content" next to the program.</summary>
    public string ContentRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The save folder; null means the user data folder (or $KNUCKLEBONE_DATA_DIR).</summary>
    public string? DataDir { get; init; }

    /// <summary>
    /// Play without writing anything to the save folder (it need not exist): the store reads what is there
    /// and keeps changes in memory, no log file is opened and file saves are dropped.
    /// </summary>
    public bool NoSave { get; init; }

    /// <summary>One seed for every random draw of the run.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>
    /// Play with the on-screen touch controls from the start (on the desktop they work with the mouse);
    /// the game reads it through <see cref="Application.startInTouchMode"/>.
    /// </summary>
    public bool StartInTouchMode { get; init; }

    /// <summary>Tests want faults in behaviours to fail loudly; the game logs them and goes on.</summary>
    public bool ThrowOnBehaviourException { get; init; }

    /// <summary>The log to use; a new one writing to the console and the data folder's log file when null.</summary>
    public Logger? Logger { get; init; }

    /// <summary>Write the log file in the data folder (off for tests).</summary>
    public bool LogToFile { get; init; } = true;

    /// <summary>A project table to use instead of reading project.json (tests).</summary>
    public ProjectSettings? Project { get; init; }

    /// <summary>
    /// The assemblies whose components, data assets and records content names by class name (the game's,
    /// a test's own). The engine's types are always known; no other assembly is searched.
    /// </summary>
    public IReadOnlyList<System.Reflection.Assembly> ContentAssemblies { get; init; } = [];
}

/// <summary>An engine service that takes part in the frame (input, UI pointer events, animation, audio).</summary>
public interface IEngineModule
{
    /// <summary>Step 1: take the input snapshot.</summary>
    void OnFrameStart(EngineRuntime runtime) { }

    /// <summary>Step 4: route pointer events to the UI.</summary>
    void OnPointerPhase(EngineRuntime runtime) { }

    /// <summary>Step 7: advance animators and fire their events.</summary>
    void OnAnimationPhase(EngineRuntime runtime) { }

    /// <summary>Step 10, after the end-of-frame waits and before destroys.</summary>
    void OnEndOfFrame(EngineRuntime runtime) { }

    void OnShutdown(EngineRuntime runtime) { }
}
