using Knucklebone.Desktop;

namespace Knucklebone.Desktop.Tests;

/// <summary>--autoplay through the program: the bot's keys go into the run like a person's, so its recording replays exactly.</summary>
[Collection(WindowCollection.Name)]
public sealed class AutoplayOptionTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "knucklebone-autoplay-" + Guid.NewGuid().ToString("N"));

    public AutoplayOptionTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    string File(string name) => Path.Combine(folder, name);

    static int Run(params string[] args)
    {
        var options = CommandLine.Parse(args);
        using var session = ReplaySession.Prepare(options);
        return (int)GameRun.Play(options, session, logger: new Logger { ConsoleEnabled = false });
    }

    /// <summary>A run of Level 1 (build index 2); skipped while the build list holds no scene there.</summary>
    public sealed class Level1FactAttribute : FactAttribute
    {
        public Level1FactAttribute()
        {
            var scenes = ProjectSettings.Load(Path.Combine(AppContext.BaseDirectory, "content", "project.json")).BuildScenes;
            if (scenes.Count <= 2 || scenes[2].Length == 0) Skip = "the build list has no Level 1 yet";
        }
    }

    [Level1Fact]
    public void Headless_autoplay_clears_level_1_ends_the_run_and_the_dump_says_how_it_went()
    {
        var dump = File("level1.json");
        Assert.Equal(0, Run("--headless", "--autoplay", "--scene", "2", "--seed", "10", "--data-dir", File("saves"), "--dump-state", dump));

        var root = System.Text.Json.JsonDocument.Parse(System.IO.File.ReadAllText(dump)).RootElement;
        var waves = root.GetProperty("waves");
        Assert.True(waves.GetProperty("levelComplete").GetBoolean());
        Assert.Equal("cleared", waves.GetProperty("outcome").GetString());
        Assert.Equal(waves.GetProperty("count").GetInt32(), waves.GetProperty("wavesCleared").GetInt32());
        Assert.True(waves.GetProperty("timeTaken").GetSingle() > 0f);
        Assert.True(waves.GetProperty("hpLeft").GetInt32() > 0);
        // Ended by the level, not by the cap.
        Assert.True(root.GetProperty("frame").GetInt32() < ReplaySession.AutoplayFrameCap);
    }

    /// <summary>
    /// Each process lays out the physics world's memory anew; a level with a crowd of fighters shoving one another
    /// must still end on the same frame in every one. Several processes at once, since one that happens to match
    /// proves little.
    /// </summary>
    [Level1Fact]
    public void Separate_processes_with_one_seed_end_a_bot_run_of_level_1_alike()
    {
        const int Runs = 4;
        var programs = new ProgramProcess[Runs];
        for (var i = 0; i < Runs; i++)
            programs[i] = ProgramProcess.Start(null, "--headless", "--autoplay", "--scene", "2", "--seed", "10",
                "--data-dir", File("saves" + i), "--dump-state", File($"run{i}.json"));
        for (var i = 0; i < Runs; i++)
        {
            using var program = programs[i];
            Assert.Equal(0, program.WaitForExit(TimeSpan.FromSeconds(60)));
        }

        var first = System.IO.File.ReadAllText(File("run0.json"));
        for (var i = 1; i < Runs; i++) Assert.Equal(first, System.IO.File.ReadAllText(File($"run{i}.json")));
    }

    [Theory]
    [InlineData("--touch")]
    [InlineData("--replay", "some.replay.json")]
    public void Autoplay_with_touch_controls_or_a_replay_is_a_usage_error(params string[] other)
        => Assert.Equal(2, Program.Main(["--headless", "--autoplay", .. other]));

    [Fact]
    public void An_autoplay_run_records_the_bots_keys_and_its_replay_writes_the_same_state()
    {
        var (replay, recorded, replayed) = (File("bot.replay.json"), File("recorded.json"), File("replayed.json"));

        Assert.Equal(0, Run("--headless", "--autoplay", "--scene", "Training", "--frames", "240", "--seed", "5",
            "--data-dir", File("saves"), "--record", replay, "--dump-state", recorded));
        Assert.Equal(0, Run("--headless", "--replay", replay, "--dump-state", replayed));

        Assert.Equal(System.IO.File.ReadAllText(recorded), System.IO.File.ReadAllText(replayed));
        // Nobody to fight in the training street: the bot walks on toward screen right (−X).
        var frames = Replay.Load(replay).Frames;
        Assert.Contains(KeyCode.RightArrow, frames[60].HeldKeys);
        var dump = System.Text.Json.JsonDocument.Parse(System.IO.File.ReadAllText(recorded)).RootElement;
        Assert.True(dump.GetProperty("player").GetProperty("position")[0].GetSingle() < 6f);
        Assert.Equal(System.Text.Json.JsonValueKind.Null, dump.GetProperty("waves").ValueKind);
        Assert.Equal(0, dump.GetProperty("enemies").GetArrayLength());
    }
}
