using Keel.Platform;
using Keel.Scenes;

namespace Keel.Audio;

/// <summary>
/// A tree of groups under one master, with parameters exposed by name. Every mixer the engine knows
/// feeds the output; a mixer joins when it is created and again, after an engine reset, as soon as
/// a source plays through one of its groups. Content documents describe mixers as assets (shared by
/// every object that names them). Main thread only.
/// </summary>
public sealed class AudioMixer : Asset
{
    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, MixerParameter> _parameters = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedNames = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(Master);
        AudioEngine.RegisterMixer(this);
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }

    /// <summary>Every group, the master first, in creation order.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    public IEnumerable<string> ParameterNames => _parameters.Keys;

    /// <summary>Set by the engine when it counts this mixer among its outputs.</summary>
    internal int RegisteredEpoch { get; set; } = -1;

    /// <summary>A new group under <paramref name="parent"/> (the master when null).</summary>
    public AudioMixerGroup CreateGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        parent ??= Master;
        if (parent.Mixer != this) throw new ArgumentException($"Group '{parent.Name}' belongs to mixer '{parent.Mixer.Name}', not '{Name}'.", nameof(parent));
        var group = new AudioMixerGroup(this, name, parent);
        _groups.Add(group);
        AudioEngine.OnMixerStructureChanged(this);
        return group;
    }

    /// <summary>
    /// The group with this path, from the master ("Master/SFX/Engine") or below it ("SFX/Engine"), else the
    /// first group with this name; null when none.
    /// </summary>
    public AudioMixerGroup? FindGroup(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        if (nameOrPath.Contains('/'))
        {
            foreach (var g in _groups)
                if (g.Path == nameOrPath || IsPathBelowMaster(g, nameOrPath)) return g;
            return null;
        }
        foreach (var g in _groups)
            if (g.Name == nameOrPath) return g;
        return null;
    }

    private bool IsPathBelowMaster(AudioMixerGroup group, string path)
    {
        string full = group.Path;
        return full.Length == Master.Name.Length + 1 + path.Length
            && full.StartsWith(Master.Name, StringComparison.Ordinal)
            && full[Master.Name.Length] == '/'
            && full.EndsWith(path, StringComparison.Ordinal);
    }

    /// <summary>Exposes a group's volume in decibels (−80 silent, 0 unchanged).</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group) =>
        Expose(parameter, MixerParameterKind.Volume, group, null, group.VolumeDb);

    /// <summary>Exposes a group's low-pass cut-off in hertz (22000 = open).</summary>
    public void ExposeLowPass(string parameter, AudioMixerGroup group) =>
        Expose(parameter, MixerParameterKind.LowPass, group, null, group.LowPassCutoff);

    /// <summary>Exposes a group's brightness: the gain of its band above 2 kHz (1 flat, 3 ≈ +9.5 dB).</summary>
    public void ExposeBrightness(string parameter, AudioMixerGroup group) =>
        Expose(parameter, MixerParameterKind.Brightness, group, null, group.Brightness);

    /// <summary>Exposes a group's playback-rate factor.</summary>
    public void ExposePitch(string parameter, AudioMixerGroup group) =>
        Expose(parameter, MixerParameterKind.Pitch, group, null, group.Pitch);

    /// <summary>Exposes a parameter whose value the game applies itself; <paramref name="group"/> only says which group it concerns.</summary>
    public void ExposeCustom(string parameter, AudioMixerGroup? group, Action<float> apply, float initialValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(apply);
        Expose(parameter, MixerParameterKind.Custom, group, apply, initialValue);
    }

    public bool HasParameter(string name) => _parameters.ContainsKey(name);

    /// <summary>Sets an exposed parameter; false (and one warning per name) when the name is not exposed.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!Find(name, out var p)) return false;
        if (float.IsNaN(value)) return false;
        p.Apply(value);
        return true;
    }

    public bool GetFloat(string name, out float value)
    {
        if (!Find(name, out var p))
        {
            value = 0f;
            return false;
        }
        value = p.Read();
        return true;
    }

    /// <summary>Returns a parameter to the value its target had when it was exposed.</summary>
    public bool ClearFloat(string name)
    {
        if (!Find(name, out var p)) return false;
        p.Apply(p.DefaultValue);
        return true;
    }

    public override string ToString() => Name;

    private void Expose(string parameter, MixerParameterKind kind, AudioMixerGroup? group, Action<float>? apply, float current)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        if (group != null && group.Mixer != this)
            throw new ArgumentException($"Group '{group.Name}' belongs to mixer '{group.Mixer.Name}', not '{Name}'.", nameof(group));
        if (kind != MixerParameterKind.Custom) ArgumentNullException.ThrowIfNull(group);
        if (!_parameters.TryGetValue(parameter, out var p))
        {
            p = new MixerParameter(parameter, current);
            _parameters.Add(parameter, p);
        }
        p.Add(kind, group, apply);
    }

    private bool Find(string name, out MixerParameter parameter)
    {
        if (_parameters.TryGetValue(name, out parameter!)) return true;
        if (_warnedNames.Add(name)) Log.Warning($"Audio: mixer '{Name}' has no exposed parameter '{name}'.");
        return false;
    }
}
