namespace Keel.Audio;

/// <summary>
/// A named value the game can set on a mixer. One name may drive several targets (for example one
/// volume for two groups); each binding applies the value in its own way.
/// </summary>
internal sealed class MixerParameter
{
    private readonly List<Binding> _bindings = new();
    private float _customValue;

    public MixerParameter(string name, float defaultValue)
    {
        Name = name;
        DefaultValue = defaultValue;
        _customValue = defaultValue;
    }

    public string Name { get; }
    public float DefaultValue { get; }

    public void Add(MixerParameterKind kind, AudioMixerGroup? group, Action<float>? apply) =>
        _bindings.Add(new Binding(kind, group, apply));

    public void Apply(float value)
    {
        _customValue = value;
        foreach (var b in _bindings)
        {
            switch (b.Kind)
            {
                case MixerParameterKind.Volume: b.Group!.VolumeDb = value; break;
                case MixerParameterKind.LowPass: b.Group!.LowPassCutoff = value; break;
                case MixerParameterKind.Brightness: b.Group!.Brightness = value; break;
                case MixerParameterKind.Pitch: b.Group!.Pitch = value; break;
                case MixerParameterKind.Custom: b.Apply!(value); break;
            }
        }
    }

    /// <summary>The value in force, as the first target holds it (so clamping shows).</summary>
    public float Read()
    {
        if (_bindings.Count == 0) return _customValue;
        var b = _bindings[0];
        return b.Kind switch
        {
            MixerParameterKind.Volume => b.Group!.VolumeDb,
            MixerParameterKind.LowPass => b.Group!.LowPassCutoff,
            MixerParameterKind.Brightness => b.Group!.Brightness,
            MixerParameterKind.Pitch => b.Group!.Pitch,
            _ => _customValue,
        };
    }

    private readonly record struct Binding(MixerParameterKind Kind, AudioMixerGroup? Group, Action<float>? Apply);
}
