/*
 * Checks that ComponentMinimumLevel filters lines written through the static Log but not those
 * written on the logger itself, with Log.Use making this logger the current one for the block.
 */
namespace Knucklebone.Engine.Tests;

/// <summary>Quieting the components' lines: their chatter goes, their warnings and the engine's own lines stay.</summary>
public sealed class ComponentLogLevelTests
{
    [Fact]
    public void Below_the_components_level_their_lines_are_dropped_and_a_once_only_warning_keeps_its_turn()
    {
        var logger = new Logger { ConsoleEnabled = false, ComponentMinimumLevel = LogLevel.Error };
        using var capture = logger.Capture();
        using (Log.Use(logger))
        {
            Log.Info("component chatter");
            Log.Warning("component warning");
            Log.WarningOnce("pad", "no gamepad");
            Log.Error("component error");
            logger.Info("engine line");

            // The dropped warning did not use up its key, so the same call now gets through, while
            // Info is still below the level.
            logger.ComponentMinimumLevel = LogLevel.Warning;
            Log.WarningOnce("pad", "no gamepad");
            Log.Info("still chatter");
        }

        Assert.Equal(["component error", "engine line", "no gamepad"], capture.Lines.Select(l => l.Message));
    }
}
