namespace Knucklebone.Game.Tests.Fuzz;

/// <summary>
/// Loads damaged copies of the game's real content files, one at a time, each in a fresh engine over a
/// scratch copy of the content folder (the damaged file written in, the original put back after), and
/// judges what happened. A file that still loads is then played: the training street (with the damaged
/// template placed in it, or the damaged scene itself) runs for half a second, so a value that got through must
/// not crash a behaviour or put a NaN into a position. Each case runs on its own thread so that one that
/// never returns is seen as a hang.
/// </summary>
internal sealed class ContentFuzzer : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "knucklebone-fuzz-" + Guid.NewGuid().ToString("N"));
    readonly string content;
    readonly TimeSpan timeout;

    const string Street = "Training";
    const int FramesPlayed = 30;

    public ContentFuzzer(TimeSpan timeout)
    {
        _ = GameAssembly.Assembly;
        this.timeout = timeout;
        content = Path.Combine(root, "content");
        CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), content);
        Files = Directory.EnumerateFiles(content, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(content, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(LoadsOnItsOwn)
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>The content files (relative paths) that load cleanly as they are: the ones worth damaging.</summary>
    public IReadOnlyList<string> Files { get; }

    public ContentFuzzReport Run(int seed, int cases)
    {
        var mutator = new ContentMutator(seed);
        var pick = new System.Random(seed);
        var report = new ContentFuzzReport(seed);
        for (var i = 0; i < cases; i++)
        {
            var file = Files[pick.Next(Files.Count)];
            var path = Path.Combine(content, file);
            var original = File.ReadAllText(path);
            var (damaged, what) = mutator.Mutate(original);
            File.WriteAllText(path, damaged);
            try
            {
                var (outcome, message) = LoadOnce(file, play: true);
                report.Add(new ContentFuzzCase(i, file, what, outcome, message));
            }
            finally
            {
                File.WriteAllText(path, original);
            }
        }
        return report;
    }

    bool LoadsOnItsOwn(string file) => LoadOnce(file, play: false).Outcome == FuzzOutcome.Loaded;

    (FuzzOutcome Outcome, string Message) LoadOnce(string file, bool play)
    {
        Exception? thrown = null;
        string? playFault = null;
        var worker = new Thread(() =>
        {
            try { Load(file); }
            catch (Exception e) { thrown = e; return; }
            if (!play) return;
            try { playFault = Play(file); }
            // The damage may first show when the street loads what the file feeds (project.json's tags).
            catch (ContentException e) { thrown = e; }
            catch (Exception e) { playFault = $"{e.GetType().Name}: {e.Message}"; }
        }, maxStackSize: 16 << 20) { IsBackground = true, Name = "content fuzz " + file };
        worker.Start();
        if (!worker.Join(timeout)) return (FuzzOutcome.Hang, $"still running after {timeout.TotalSeconds:0} s");
        if (playFault is not null) return (FuzzOutcome.Crash, "while playing: " + playFault.ReplaceLineEndings(" ⏎ "));
        return FuzzVerdict.Judge(thrown, file);
    }

    /// <summary>Runs the street with what the damaged file feeds into it; the fault seen, or null.</summary>
    string? Play(string file)
    {
        using var host = new HeadlessHost(new EngineOptions
        {
            ContentRoot = content,
            DataDir = Path.Combine(root, "save-" + Guid.NewGuid().ToString("N")),
            LogToFile = false,
            Logger = new Logger { ConsoleEnabled = false },
            ThrowOnBehaviourException = true,
        });
        host.Runtime.MakeCurrent();
        var scene = file.StartsWith("scenes/", StringComparison.Ordinal) ? file["scenes/".Length..^".json".Length] : Street;
        host.LoadScene(scene);
        host.Step(1);
        if (file.StartsWith("templates/", StringComparison.Ordinal))
            EngineObject.Instantiate(host.Runtime.Resources.LoadTemplate(file["templates/".Length..^".json".Length]), new Vector3(0f, 1f, 0f), Quaternion.Identity);
        host.Step(FramesPlayed);
        foreach (var g in host.Runtime.Objects.All)
        {
            if (g.IsDestroyed) continue;
            var p = g.transform.position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return $"\"{g.name}\" is at {p}";
        }
        return null;
    }

    /// <summary>Loads one file the way the game would: project.json by starting the engine, the rest through the cache.</summary>
    void Load(string file)
    {
        using var runtime = new EngineRuntime(new EngineOptions
        {
            ContentRoot = content,
            DataDir = Path.Combine(root, "save"),
            LogToFile = false,
            Logger = new Logger { ConsoleEnabled = false },
        });
        runtime.MakeCurrent();
        if (file == "project.json")
        {
            InputAxisTable.Parse(runtime.Project.Axes, "project.json");
            return;
        }
        var slash = file.IndexOf('/');
        var folder = file[..slash];
        var name = file[(slash + 1)..^".json".Length];
        if (folder == "scenes")
        {
            runtime.Resources.BuildScene(name);
            return;
        }
        var loaded = false;
        foreach (var kind in runtime.Resources.AllKinds)
        {
            if (kind.Folder != folder || kind.Extension != ".json") continue;
            runtime.Resources.LoadForCheck(kind, name);
            loaded = true;
        }
        if (!loaded) throw new InvalidOperationException($"no kind of content reads {file}");
    }

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}
