using System.Text.Json;

namespace Knucklebone.Engine;

/// <summary>
/// The packaged content of one runtime, loaded by name and kept for the whole run: templates
/// (templates/Name.json, built once as template objects), data assets (data/Name.json, one shared
/// instance each), text (text/Name.txt) and every kind an engine module registers. Scenes
/// (scenes/Name.json) are built fresh on every load into detached objects.
/// A file that fails leaves nothing behind: everything a load pulls in is kept only when the whole
/// load succeeded.
/// </summary>
public sealed class ResourceCache
{
    readonly EngineRuntime runtime;
    readonly ResourceKind templateKind;
    readonly ResourceKind dataKind;
    readonly ResourceKind textKind;
    readonly List<ResourceKind> registered = new();
    readonly Dictionary<(ResourceKind Kind, string Name), object> loaded = new();
    readonly HashSet<(ResourceKind Kind, string Name)> reported = new();
    Session? session;

    /// <summary>What one outermost load has pulled in so far; committed only when it all succeeded.</summary>
    sealed class Session
    {
        public readonly Dictionary<(ResourceKind, string), object> Pending = new();
        public readonly List<(ResourceKind Kind, string Name)> Building = new();
        public readonly List<DataAsset> Completed = new();
    }

    public ResourceCache(EngineRuntime runtime)
    {
        this.runtime = runtime;
        templateKind = new ResourceKind("template", "templates", ".json", typeof(GameObject), static (c, n, p) => c.LoadTemplateFile(n, p));
        dataKind = new ResourceKind("data asset", "data", ".json", typeof(DataAsset), static (c, n, p) => c.LoadDataFile(n, p));
        textKind = new ResourceKind("text", "text", ".txt", typeof(TextAsset), static (c, n, p) => c.LoadTextFile(n, p));
    }

    /// <summary>The folder holding project.json, scenes/, templates/, data/, text/ and the registered kinds' folders.</summary>
    public string ContentRoot => runtime.Options.ContentRoot;

    internal ProjectSettings Project => runtime.Project;

    internal EngineRuntime Runtime => runtime;

    // ---- kinds ----

    /// <summary>
    /// Lets an engine module load its own assets: files <paramref name="folder"/>/Name<paramref name="extension"/>
    /// become <typeparamref name="T"/> through <paramref name="load"/>(cache, name, full path), once per run.
    /// {"asset": "Name"} in a field of type T (or a base of T) and Resources.Load&lt;T&gt; then find them.
    /// The loader may load other assets through the cache; it reports bad files with <see cref="ContentException"/>.
    /// </summary>
    public void RegisterKind<T>(string folder, string extension, Func<ResourceCache, string, string, T> load) where T : Asset
    {
        ArgumentNullException.ThrowIfNull(load);
        // A second registration of the same type replaces the first (modules may be installed twice).
        registered.RemoveAll(k => k.Type == typeof(T));
        registered.Add(MakeKind(folder, extension, load));
    }

    /// <summary>
    /// Lets content point at a named part of an asset: {"asset": "Main/SFX"} in a <typeparamref name="TPart"/>
    /// field loads the <typeparamref name="TOwner"/> "Main" and asks <paramref name="find"/> for its part "SFX"
    /// (a mixer's group). The text after the last '/' is the part.
    /// </summary>
    public void RegisterPart<TPart, TOwner>(Func<TOwner, string, TPart?> find) where TPart : Asset where TOwner : Asset
    {
        ArgumentNullException.ThrowIfNull(find);
        partResolvers[typeof(TPart)] = (typeof(TOwner), (owner, part) => find((TOwner)owner, part));
    }

    readonly Dictionary<Type, (Type Owner, Func<Asset, string, Asset?> Find)> partResolvers = new();

    object ResolvePart(string name, Type declared, (Type Owner, Func<Asset, string, Asset?> Find) resolver)
    {
        var slash = name.LastIndexOf('/');
        if (slash <= 0 || slash == name.Length - 1)
            throw new LoadFailure($"expected \"{resolver.Owner.Name} name/{declared.Name} name\", got \"{name}\"");
        var ownerName = name[..slash];
        var partName = name[(slash + 1)..];
        var owner = (Asset)ResolveForContent(ownerName, resolver.Owner);
        return resolver.Find(owner, partName)
            ?? throw new LoadFailure($"{resolver.Owner.Name} \"{ownerName}\" has no {declared.Name} \"{partName}\"");
    }

    static ResourceKind MakeKind<T>(string folder, string extension, Func<ResourceCache, string, string, T> load) where T : Asset
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(extension);
        if (!extension.StartsWith('.')) extension = "." + extension;
        return new ResourceKind(typeof(T).Name, folder.Trim('/'), extension, typeof(T), (c, n, p) => load(c, n, p));
    }

    internal IEnumerable<ResourceKind> AllKinds
    {
        get
        {
            yield return templateKind;
            yield return dataKind;
            yield return textKind;
            foreach (var k in registered) yield return k;
        }
    }

    /// <summary>The kind that loads objects of <paramref name="type"/> (templates for GameObject and component types).</summary>
    ResourceKind? KindFor(Type type, string? name)
    {
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type)) return templateKind;
        if (typeof(DataAsset).IsAssignableFrom(type)) return dataKind;
        if (type == typeof(TextAsset)) return textKind;
        foreach (var k in registered)
            if (k.Type == type) return k;
        // A field of a base type (Texture) takes any registered kind of it whose file is there.
        ResourceKind? first = null;
        foreach (var k in registered)
        {
            if (!type.IsAssignableFrom(k.Type)) continue;
            first ??= k;
            if (name is not null && File.Exists(PathOf(k, name))) return k;
        }
        return first;
    }

    string PathOf(ResourceKind kind, string name) => Path.Combine(ContentRoot, kind.Folder, name + kind.Extension);

    static string? ProblemWithName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "an empty resource name";
        if (name.Contains('\\') || Path.IsPathRooted(name) || name.Split('/').Any(s => s is "" or "." or ".."))
            return $"\"{name}\" is not a resource name (use Name or Folder/Name)";
        return null;
    }

    // ---- strict loading (content and engine code): bad or missing files throw ContentException ----

    /// <summary>The template object of templates/Name.json, built once per run.</summary>
    public GameObject LoadTemplate(string name) => (GameObject)GetChecked(templateKind, name);

    /// <summary>The data asset of data/Name.json, one shared instance per run.</summary>
    public T LoadData<T>(string name) where T : DataAsset => (T)LoadData(name, typeof(T));

    public DataAsset LoadData(string name, Type type)
    {
        var asset = (DataAsset)GetChecked(dataKind, name);
        return type.IsInstanceOfType(asset)
            ? asset
            : throw new ContentException($"{dataKind.LabelOf(name)}: holds a {asset.GetType().Name}, not a {type.Name}");
    }

    public TextAsset LoadText(string name) => (TextAsset)GetChecked(textKind, name);

    /// <summary>Any asset kind by type (data assets, text, registered kinds).</summary>
    public T LoadAsset<T>(string name) where T : Asset
    {
        var kind = KindFor(typeof(T), name) ?? throw new ContentException($"{typeof(T).Name} is not a kind of packaged asset");
        var asset = GetChecked(kind, name);
        return asset as T ?? throw new ContentException($"{kind.LabelOf(name)}: holds a {asset.GetType().Name}, not a {typeof(T).Name}");
    }

    public bool SceneExists(string sceneName) =>
        ProblemWithName(sceneName) is null && File.Exists(Path.Combine(ContentRoot, "scenes", sceneName + ".json"));

    /// <summary>
    /// Builds scenes/Name.json into detached root objects (every field set, no lifecycle yet) for the
    /// runtime to add to the world. Throws <see cref="ContentException"/> for a bad file; nothing is kept then.
    /// </summary>
    public IReadOnlyList<GameObject> BuildScene(string sceneName)
    {
        var label = $"scenes/{sceneName}.json";
        if (ProblemWithName(sceneName) is { } problem) throw new ContentException($"{label}: {problem}");
        var path = Path.Combine(ContentRoot, "scenes", sceneName + ".json");
        if (!File.Exists(path)) throw new ContentException($"{label}: there is no such scene file");
        return InSession(() =>
        {
            using var doc = ContentJson.Parse(ContentJson.ReadFile(path, label), label);
            return ObjectTreeBuilder.BuildScene(this, doc.RootElement, label);
        });
    }

    object GetChecked(ResourceKind kind, string name)
    {
        if (ProblemWithName(name) is { } problem) throw new ContentException($"{kind.LabelOf(name ?? "")}: {problem}");
        return Get(kind, name);
    }

    object Get(ResourceKind kind, string name)
    {
        var key = (kind, name);
        if (loaded.TryGetValue(key, out var done)) return done;
        return InSession(() =>
        {
            var s = session!;
            if (s.Pending.TryGetValue(key, out var inProgress)) return inProgress;
            if (s.Building.Contains(key)) throw new ContentException($"{kind.LabelOf(name)}: {CycleText(key)}");
            var path = PathOf(kind, name);
            var label = kind.LabelOf(name);
            if (!File.Exists(path)) throw new ContentException($"{label}: there is no such file");

            s.Building.Add(key);
            try
            {
                object result;
                try
                {
                    result = kind.Load(this, name, path);
                }
                catch (ContentException) { throw; }
                catch (LoadFailure e) { throw new ContentException($"{label}: {e.Location.TrimStart('.')}{(e.Location.Length > 0 ? ": " : "")}{e.Reason}"); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // A fault of the loader itself, not of the file: the inner exception says where.
                    throw new ContentException($"{label}: the file could not be loaded: {e.Message}", e);
                }
                if (result is null) throw new ContentException($"{label}: the loader gave nothing");
                s.Pending[key] = result;
                return result;
            }
            finally
            {
                s.Building.Remove(key);
            }
        });
    }

    string CycleText((ResourceKind Kind, string Name) again)
    {
        var chain = session!.Building.SkipWhile(k => k != again).Select(k => k.Kind.LabelOf(k.Name)).Append(again.Kind.LabelOf(again.Name));
        return $"cycle: {string.Join(" → ", chain)}";
    }

    /// <summary>Runs a load; the outermost one keeps what was loaded only when it all succeeded.</summary>
    T InSession<T>(Func<T> work)
    {
        if (session is not null) return work();
        session = new Session();
        using var types = TypeRegistry.Use(runtime.ContentTypes);
        try
        {
            var result = work();
            Commit(session);
            return result;
        }
        finally
        {
            session = null;
        }
    }

    void Commit(Session s)
    {
        // By index: an OnLoaded that loads another data asset adds it here, and it gets its call too.
        for (var i = 0; i < s.Completed.Count; i++)
        {
            var asset = s.Completed[i];
            try { asset.OnLoaded(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new ContentException($"{dataKind.LabelOf(NameOf(s, asset))}: {asset.GetType().Name}.OnLoaded failed: {e.Message}");
            }
        }
        foreach (var (key, value) in s.Pending) loaded[key] = value;
    }

    static string NameOf(Session s, object value)
    {
        foreach (var (key, v) in s.Pending)
            if (ReferenceEquals(v, value)) return key.Item2;
        return "?";
    }

    /// <summary>Makes an object that is still being built reachable by name (a template that refers to itself).</summary>
    void NotePending(ResourceKind kind, string name, object value) => session!.Pending[(kind, name)] = value;

    // ---- what content files refer to ----

    /// <summary>A template to copy into the file being built; a cycle of templates is an error.</summary>
    internal GameObject TemplateForInstance(string name)
    {
        if (ProblemWithName(name) is { } problem) throw new LoadFailure(problem);
        var key = (templateKind, name);
        if (session is { } s && s.Building.Contains(key)) throw new LoadFailure($"template {CycleText(key)}");
        if (!loaded.ContainsKey(key) && !File.Exists(PathOf(templateKind, name)))
            throw new LoadFailure($"unknown template \"{name}\" (there is no {templateKind.LabelOf(name)})");
        try { return (GameObject)Get(templateKind, name); }
        catch (ContentException e) { throw new LoadFailure($"template \"{name}\" cannot be loaded: {e.Message}"); }
    }

    /// <summary>{"asset": "Name"} in a field of <paramref name="declared"/> type.</summary>
    internal object ResolveForContent(string name, Type declared)
    {
        if (partResolvers.TryGetValue(declared, out var resolver)) return ResolvePart(name, declared, resolver);
        var kind = KindFor(declared, name) ?? throw new LoadFailure($"a {declared.Name} field cannot hold a packaged asset");
        if (ProblemWithName(name) is { } problem) throw new LoadFailure(problem);
        var key = (kind, name);
        var known = loaded.ContainsKey(key) || (session?.Pending.ContainsKey(key) ?? false);
        if (!known && !File.Exists(PathOf(kind, name)))
            throw new LoadFailure($"dangling asset reference: there is no {kind.Description} \"{name}\" ({kind.LabelOf(name)})");
        object value;
        try { value = Get(kind, name); }
        catch (ContentException e) { throw new LoadFailure($"{kind.Description} \"{name}\" cannot be loaded: {e.Message}"); }
        if (declared != typeof(GameObject) && typeof(Component).IsAssignableFrom(declared)) return value;
        return declared.IsInstanceOfType(value)
            ? value
            : throw new LoadFailure($"{kind.LabelOf(name)} holds a {value.GetType().Name}, not a {declared.Name}");
    }

    // ---- built-in kinds ----

    object LoadTemplateFile(string name, string path)
    {
        var label = templateKind.LabelOf(name);
        using var doc = ContentJson.Parse(ContentJson.ReadFile(path, label), label);
        return ObjectTreeBuilder.BuildTemplate(this, doc.RootElement, label, name, root => NotePending(templateKind, name, root));
    }

    object LoadDataFile(string name, string path)
    {
        var label = dataKind.LabelOf(name);
        using var doc = ContentJson.Parse(ContentJson.ReadFile(path, label), label);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var typeJson) || typeJson.ValueKind != JsonValueKind.String)
            throw new ContentException($"{label}: expected {{\"type\": \"DataAssetType\", \"fields\": {{…}}}}");
        JsonElement? fields = null;
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name == "fields")
            {
                if (p.Value.ValueKind != JsonValueKind.Object) throw new ContentException($"{label}: fields: expected {{field: value}}, got {LoadFailure.Describe(p.Value)}");
                fields = p.Value;
            }
            else if (p.Name != "type") throw new ContentException($"{label}: unknown key \"{p.Name}\" (a data file holds \"type\" and \"fields\")");
        }

        var typeName = typeJson.GetString()!;
        Type? type;
        try { type = TypeRegistry.FindDataAsset(typeName); }
        catch (LoadFailure e) { throw new ContentException($"{label}: type: {e.Reason}"); }
        if (type is null) throw new ContentException($"{label}: type: unknown data asset type \"{typeName}\"");

        DataAsset asset;
        try { asset = (DataAsset)InstanceFactory.Create(type); }
        catch (LoadFailure e) { throw new ContentException($"{label}: {e.Reason}"); }
        asset.name = name[(name.LastIndexOf('/') + 1)..];
        NotePending(dataKind, name, asset);
        if (fields is { } f)
        {
            try { new ValueReader(new DataResolver(this)).SetFields(asset, f); }
            catch (LoadFailure e) { throw new ContentException($"{label}: {type.Name}{e.Location}: {e.Reason}"); }
        }
        session!.Completed.Add(asset);
        return asset;
    }

    object LoadTextFile(string name, string path)
    {
        var label = textKind.LabelOf(name);
        return new TextAsset(name[(name.LastIndexOf('/') + 1)..], ContentJson.ReadFile(path, label));
    }

    /// <summary>Data files refer to other packaged assets only; scene objects are not theirs to hold.</summary>
    sealed class DataResolver(ResourceCache cache) : IContentResolver
    {
        public ProjectSettings Project => cache.Project;

        public GameObject ResolveObject(string path) =>
            throw new LoadFailure($"a data asset cannot refer to scene objects (\"{path}\"); use {{\"asset\": \"TemplateName\"}}");

        public object ResolveAsset(string name, Type declared) => cache.ResolveForContent(name, declared);
    }

    // ---- lenient loading (the game's Resources.Load): null and a log line instead of an exception ----

    /// <summary>
    /// What Resources.Load gives the game: the resource, or null with a warning when there is none (a
    /// missing settings record must not stop a level) and null with an error when its file is bad.
    /// </summary>
    public T? Load<T>(string name) where T : EngineObject => Load(name, typeof(T)) as T;

    public EngineObject? Load(string name, Type type)
    {
        var what = $"Resources.Load<{type.Name}>(\"{name}\")";
        var kind = KindFor(type, name);
        if (kind is null)
        {
            runtime.Logger.WarningOnce($"resources:type:{type.FullName}", $"{what}: {type.Name} is not a kind of packaged resource.");
            return null;
        }
        if (ProblemWithName(name) is { } problem)
        {
            runtime.Logger.WarningOnce($"resources:name:{name}", $"{what}: {problem}.");
            return null;
        }
        var key = (kind, name);
        if (!loaded.ContainsKey(key) && !(session?.Pending.ContainsKey(key) ?? false) && !File.Exists(PathOf(kind, name)))
        {
            runtime.Logger.WarningOnce($"resources:missing:{kind.Folder}/{name}", $"{what}: there is no packaged {kind.Description} \"{name}\" ({kind.LabelOf(name)}).");
            return null;
        }
        if (reported.Contains(key)) return null;

        object value;
        try
        {
            value = Get(kind, name);
        }
        catch (ContentException e)
        {
            reported.Add(key);
            runtime.Logger.Error($"{what} failed: {e.Message}");
            return null;
        }
        var result = value is GameObject go && typeof(Component).IsAssignableFrom(type) ? go.GetComponent(type) : value as EngineObject;
        if (result is null || !type.IsInstanceOfType(result))
        {
            runtime.Logger.WarningOnce($"resources:type:{kind.Folder}/{name}:{type.FullName}", $"{what}: {kind.LabelOf(name)} is not a {type.Name}.");
            return null;
        }
        return result;
    }

    /// <summary>Every resource of type T in the kind's folder (or its subfolder <paramref name="path"/>), skipping bad files.</summary>
    public T[] LoadAll<T>(string path = "") where T : EngineObject
    {
        var kind = KindFor(typeof(T), null);
        if (kind is null) return [];
        var prefix = path.Trim('/');
        var results = new List<T>();
        foreach (var name in NamesOf(kind, prefix))
            if (Load(name, typeof(T)) is T match) results.Add(match);
        return results.ToArray();
    }

    /// <summary>Resource names of a kind ("Sword", "Items/Sword"), in name order.</summary>
    internal IReadOnlyList<string> NamesOf(ResourceKind kind, string subfolder = "")
    {
        var folder = Path.Combine(ContentRoot, kind.Folder);
        var start = subfolder.Length == 0 ? folder : Path.Combine(folder, subfolder);
        if (!Directory.Exists(start)) return [];
        var names = new List<string>();
        foreach (var file in Directory.EnumerateFiles(start, "*" + kind.Extension, SearchOption.AllDirectories))
        {
            if (!file.EndsWith(kind.Extension, StringComparison.Ordinal)) continue;
            var relative = Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');
            names.Add(relative[..^kind.Extension.Length]);
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Loads a resource of a kind strictly (for the content check).</summary>
    internal object LoadForCheck(ResourceKind kind, string name) => GetChecked(kind, name);
}
