namespace Knucklebone.Engine;

/// <summary>Services of the running application: quitting, the private data folder and its files.</summary>
public static class Application
{
    /// <summary>Ends the run after this frame; behaviours hear OnApplicationQuit and the store is saved.</summary>
    public static void Quit() => EngineRuntime.Current.QuitRequested = true;

    /// <summary>The private folder for saves (the user data folder, or the one given with --data-dir).</summary>
    public static string persistentDataPath => EngineRuntime.Current.DataDir;

    /// <summary>False while the game's window does not have the keyboard.</summary>
    public static bool isFocused => EngineRuntime.CurrentOrNull?.GetModule<InputSystem>()?.State.focused ?? true;

    public static bool isPlaying => EngineRuntime.CurrentOrNull is not null;

    /// <summary>The run was started with the on-screen touch controls (<see cref="EngineOptions.StartInTouchMode"/>).</summary>
    public static bool startInTouchMode => EngineRuntime.CurrentOrNull?.Options.StartInTouchMode ?? false;

    public static bool FileExists(string path) => File.Exists(path);

    public static Stream OpenRead(string path) => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);

    /// <summary>
    /// A stream whose contents replace <paramref name="path"/> atomically when it is disposed; when the run
    /// saves nothing (--no-save) what is written is dropped.
    /// </summary>
    public static Stream Create(string path) => EngineRuntime.Current.Options.NoSave ? new MemoryStream() : new AtomicWriteStream(path);
}

/// <summary>Buffers what is written and commits it through a temp file and a rename when closed.</summary>
internal sealed class AtomicWriteStream(string path) : MemoryStream
{
    bool committed;

    protected override void Dispose(bool disposing)
    {
        if (disposing && !committed)
        {
            committed = true;
            AtomicFile.WriteAllBytes(path, ToArray());
        }
        base.Dispose(disposing);
    }
}
