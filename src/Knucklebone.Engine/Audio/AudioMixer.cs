namespace Knucklebone.Engine;

/// <summary>
/// A tree of groups ("Master" with "Music" and "SFX" under it, say) whose volumes multiply down the
/// tree, and float parameters exposed by name, each driving one group's volume in decibels.
/// Sources send their sound to a group through <see cref="AudioSource.outputAudioMixerGroup"/>.
/// </summary>
public sealed class AudioMixer : Asset
{
    /// <summary>The quietest volume a group can have; at this level it is silent.</summary>
    public const float SilentDecibels = -80f;
    public const float MaxDecibels = 20f;

    readonly List<AudioMixerGroup> groups = new();
    readonly Dictionary<string, ExposedParameter> parameters = new(StringComparer.Ordinal);

    public AudioMixer(string name, AudioMixerGroup master)
    {
        this.name = name;
        ArgumentNullException.ThrowIfNull(master);
        if (master.parent is not null) throw new ArgumentException("The master group cannot have a parent.", nameof(master));
        outputAudioMixerGroup = master;
        Collect(master);
    }

    /// <summary>The root group (every other group sits under it).</summary>
    public AudioMixerGroup outputAudioMixerGroup { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    public IEnumerable<string> ExposedParameterNames => parameters.Keys;

    void Collect(AudioMixerGroup group)
    {
        group.audioMixer = this;
        groups.Add(group);
        foreach (var child in group.Children) Collect(child);
    }

    /// <summary>Makes <paramref name="parameterName"/> drive <paramref name="group"/>'s volume.</summary>
    public void ExposeVolume(string parameterName, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameterName);
        if (group.audioMixer != this) throw new ArgumentException($"Group \"{group.name}\" is not part of mixer \"{name}\".", nameof(group));
        if (parameters.ContainsKey(parameterName)) throw new ArgumentException($"Mixer \"{name}\" already exposes \"{parameterName}\".", nameof(parameterName));
        parameters[parameterName] = new ExposedParameter(group, group.volumeDecibels);
    }

    /// <summary>Sets an exposed parameter (decibels, clamped to −80…+20). False when the mixer has no such parameter.</summary>
    public bool SetFloat(string parameterName, float value)
    {
        if (!parameters.TryGetValue(parameterName, out var p)) return false;
        if (float.IsNaN(value)) return false;
        p.Group.volumeDecibels = value;
        return true;
    }

    /// <summary>Reads an exposed parameter; false (and 0) when the mixer has no such parameter.</summary>
    public bool GetFloat(string parameterName, out float value)
    {
        if (!parameters.TryGetValue(parameterName, out var p)) { value = 0f; return false; }
        value = p.Group.volumeDecibels;
        return true;
    }

    /// <summary>Puts a parameter back to the value it had in content.</summary>
    public bool ClearFloat(string parameterName)
    {
        if (!parameters.TryGetValue(parameterName, out var p)) return false;
        p.Group.volumeDecibels = p.Initial;
        return true;
    }

    /// <summary>Groups whose path ("Master/SFX") or name matches <paramref name="subPath"/>; every group for "" or "Master".</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        if (string.IsNullOrEmpty(subPath)) return groups.ToArray();
        var found = new List<AudioMixerGroup>();
        foreach (var g in groups)
            if (g.Path.Contains(subPath, StringComparison.Ordinal)) found.Add(g);
        return found.ToArray();
    }

    /// <summary>The group with this exact name or path, or null.</summary>
    public AudioMixerGroup? FindGroup(string nameOrPath)
    {
        foreach (var g in groups)
            if (g.name == nameOrPath || g.Path == nameOrPath) return g;
        return null;
    }

    /// <summary>Decibels to a linear factor: 0 dB is 1, −6 dB about ½, −80 dB and below silent.</summary>
    public static float DecibelsToLinear(float decibels) =>
        decibels <= SilentDecibels ? 0f : MathF.Pow(10f, MathF.Min(decibels, MaxDecibels) / 20f);

    /// <summary>A linear factor to decibels (silence is −80 dB).</summary>
    public static float LinearToDecibels(float linear) =>
        linear <= 0f ? SilentDecibels : Math.Clamp(20f * MathF.Log10(linear), SilentDecibels, MaxDecibels);

    sealed record ExposedParameter(AudioMixerGroup Group, float Initial);
}

/// <summary>One group of a mixer: a volume in decibels applied to everything sent to it and to the groups under it.</summary>
public sealed class AudioMixerGroup : Asset
{
    readonly List<AudioMixerGroup> children = new();
    float decibels;

    public AudioMixerGroup(string name, float volumeDecibels = 0f)
    {
        this.name = name;
        this.volumeDecibels = volumeDecibels;
    }

    public AudioMixer? audioMixer { get; internal set; }

    public AudioMixerGroup? parent { get; private set; }

    public IReadOnlyList<AudioMixerGroup> Children => children;

    /// <summary>"Master/SFX": the names from the root down.</summary>
    public string Path => parent is null ? name : parent.Path + "/" + name;

    /// <summary>This group's own volume in decibels (−80…+20).</summary>
    public float volumeDecibels
    {
        get => decibels;
        set => decibels = float.IsNaN(value) ? 0f : Math.Clamp(value, AudioMixer.SilentDecibels, AudioMixer.MaxDecibels);
    }

    /// <summary>The factor a sound sent here is multiplied by: this group's volume times every group above it.</summary>
    public float EffectiveGain
    {
        get
        {
            var gain = 1f;
            for (var g = this; g is not null; g = g.parent) gain *= AudioMixer.DecibelsToLinear(g.decibels);
            return gain;
        }
    }

    public AudioMixerGroup AddChild(AudioMixerGroup child)
    {
        if (audioMixer is not null) throw new InvalidOperationException($"Mixer \"{audioMixer.name}\" is already built; its groups cannot change.");
        if (child.parent is not null) throw new ArgumentException($"Group \"{child.name}\" already has a parent.", nameof(child));
        child.parent = this;
        children.Add(child);
        return child;
    }
}
