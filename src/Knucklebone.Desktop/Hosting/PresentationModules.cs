namespace Knucklebone.Desktop;

/// <summary>
/// Puts the presentation modules into a runtime in frame order: input snapshot, UI pointer events,
/// animation, audio, then rendering (particles advance after the animation events that start them).
/// Each install is idempotent, so a runtime that already has them keeps its own.
/// </summary>
public static class PresentationModules
{
    public static void InstallAll(EngineRuntime runtime)
    {
        InputSystem.Install(runtime);
        EventSystem.Install(runtime);
        AnimationSystem.Install(runtime);
        AudioSystem.Install(runtime);
        RenderSystem.Install(runtime);
    }
}
