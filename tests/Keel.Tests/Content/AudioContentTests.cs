/*
 * Covers audio in content documents: clips named by file path, mixers built from asset documents,
 * and mixer groups named through their mixer. The constructor gives each test a folder with one
 * mixer document and one short WAV file, and the tests add a probe or template that refers to
 * them. The failure cases show two policies: a clip that can't be loaded becomes null with a
 * warning, while a damaged mixer or group reference throws a ContentException that names the place
 * in the document.
 */
using Keel.Audio;
using Keel.Content;
using Keel.Platform;
using Keel.Scenes;
using Keel.Tests.Audio;

namespace Keel.Tests.Content;

/// <summary>An asset with every kind of audio member a document can set.</summary>
public sealed class SoundProbe : Asset
{
    public AudioClip? clip;
    public AudioClip?[] clips = [];
    public AudioMixer? mixer;
    public AudioMixerGroup? group;
}

/// <summary>Clips by path, mixers as documents and mixer groups by name, read from a content folder.</summary>
public class AudioContentTests : IDisposable
{
    /// <summary>
    /// Parameters name their groups in three forms: a bare name, a partial path such as SFX/Engine,
    /// and a full path from Master. UI and Engine can name SFX as parent because it is listed
    /// before them. "Muffle" appears twice on purpose, so that one name drives two groups.
    /// </summary>
    private const string Mixer = """
        { "kind": "asset", "type": "AudioMixer", "name": "GameMixer", "master": { "volume": -3 },
          "groups": [ { "name": "Music" }, { "name": "SFX", "volume": -6 }, { "name": "UI", "parent": "SFX", "lowPass": 8000 },
                      { "name": "Engine", "parent": "SFX", "brightness": 1.5 } ],
          "parameters": [ { "name": "Sounds", "group": "SFX", "drives": "volume" },
                          { "name": "Muffle", "group": "Music", "drives": "lowPass" },
                          { "name": "Muffle", "group": "SFX/Engine", "drives": "lowPass" },
                          { "name": "EQ", "group": "Engine", "drives": "brightness" },
                          { "name": "Rate", "group": "Master/SFX/UI", "drives": "pitch" } ] }
        """;

    private readonly ContentFolder _folder = new();

    public AudioContentTests()
    {
        Engine.Reset();
        _folder.Write("audio/mixer", Mixer);
        WriteWav("audio/beep.wav", 441);
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Writes a real WAV file of a half-amplitude sine. At 44100 Hz the 441 frames used above last
    /// 10 ms.
    /// </summary>
    private void WriteWav(string path, int frames)
    {
        var bytes = Wav.Build(1, 44100, 16, isFloat: false, extensible: false, frames, (f, _) => MathF.Sin(f * 0.1f) * 0.5f);
        string full = Path.Combine(_folder.Root, path);
        // WriteAllBytes doesn't create missing folders, so the parent has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    [Fact]
    public void A_mixer_document_builds_its_groups_and_parameters_and_one_name_can_drive_several_groups()
    {
        var mixer = _folder.Library.LoadAsset<AudioMixer>("audio/mixer");
        Assert.Equal(("GameMixer", "audio/mixer"), (mixer.Name, mixer.AssetName));
        Assert.Equal(-3f, mixer.Master.VolumeDb);
        Assert.Equal(["Master", "Master/Music", "Master/SFX", "Master/SFX/UI", "Master/SFX/Engine"], mixer.Groups.Select(g => g.Path));
        Assert.Equal(-6f, mixer.FindGroup("SFX")!.VolumeDb);
        Assert.Equal(8000f, mixer.FindGroup("SFX/UI")!.LowPassCutoff);
        Assert.Same(mixer.FindGroup("UI"), mixer.FindGroup("Master/SFX/UI"));
        // A path is read from parent to child, so the reversed order finds nothing even though
        // both names exist.
        Assert.Null(mixer.FindGroup("UI/SFX"));

        // One call must reach both groups bound to "Muffle", Music as well as Engine.
        mixer.SetFloat("Muffle", 500f);
        Assert.Equal(500f, mixer.FindGroup("Music")!.LowPassCutoff);
        Assert.Equal(500f, mixer.FindGroup("Engine")!.LowPassCutoff);
        // Nothing has set "Sounds" yet, so what it returns is the −6 that the document gave SFX as
        // volume.
        Assert.True(mixer.GetFloat("Sounds", out float sounds) && sounds == -6f);
        mixer.SetFloat("EQ", 3f);
        mixer.SetFloat("Rate", 2f);
        Assert.Equal((3f, 2f), (mixer.FindGroup("Engine")!.Brightness, mixer.FindGroup("UI")!.Pitch));
        Assert.Same(mixer, _folder.Library.LoadAsset<AudioMixer>("audio/mixer"));
    }

    [Fact]
    public void Clips_load_by_path_once_and_groups_by_mixer_and_name_in_either_form()
    {
        // The group reference is written here as an object with mixer and group, and in the second
        // document as one "mixer:group" string.
        _folder.Write("probe", """
            { "kind": "asset", "type": "SoundProbe", "clip": "audio/beep.wav", "clips": ["audio/beep.wav", "audio/beep.wav"],
              "mixer": { "asset": "audio/mixer" }, "group": { "mixer": "audio/mixer", "group": "SFX/UI" } }
            """);
        _folder.Write("short", """{ "kind": "asset", "type": "SoundProbe", "group": "audio/mixer:Engine" }""");
        var probe = _folder.Library.LoadAsset<SoundProbe>("probe");
        Assert.Equal(("beep", 441, 44100), (probe.clip!.Name, probe.clip.LengthSamples, probe.clip.Frequency));
        // Three mentions of one path in the document give a single clip, and the direct load below
        // returns it too.
        Assert.All(probe.clips, c => Assert.Same(probe.clip, c));
        Assert.Same(probe.clip, _folder.Library.LoadClip("audio/beep.wav"));
        Assert.Same(probe.mixer!.FindGroup("UI"), probe.group);
        // This holds only if both documents get the same mixer instance, since groups are compared
        // by reference.
        Assert.Same(probe.mixer.FindGroup("Engine"), _folder.Library.LoadAsset<SoundProbe>("short").group);
    }

    [Fact]
    public void A_source_in_a_template_gets_its_clip_and_output_group_from_the_document()
    {
        _folder.Write("boat", """
            { "kind": "template", "components": [
                { "type": "AudioSource", "clip": "audio/beep.wav", "outputGroup": "audio/mixer:SFX/Engine", "loop": true, "playOnEnable": true } ] }
            """);
        var copy = GameObject.Instantiate(_folder.Library.LoadTemplate("boat"));
        var source = copy.GetComponent<AudioSource>()!;
        Assert.Equal("beep", source.Clip!.Name);
        Assert.Equal("Master/SFX/Engine", source.OutputGroup!.Path);
        Assert.True(source.Loop && source.PlayOnEnable);
    }

    /// <summary>
    /// The three cases fail at different stages: no such file, a file that is there but can't be
    /// decoded, and a path refused for climbing out with "..".
    /// </summary>
    [Theory]
    [InlineData("audio/missing.wav", "does not exist")]
    [InlineData("audio/broken.wav", "could not be decoded")]
    [InlineData("../outside.wav", "contains '..'")]
    public void A_clip_that_cannot_be_had_is_one_warning_and_silence_and_the_document_still_loads(string path, string reason)
    {
        _folder.WriteFile("audio/broken.wav", "RIFF, but nothing of a WAV file");
        // The bad path is used twice, with a good clip between, to show that the repeat adds no
        // second warning and that the good clip still loads.
        _folder.Write("probe", $$"""{ "kind": "asset", "type": "SoundProbe", "clip": "{{path}}", "clips": ["audio/beep.wav", "{{path}}"] }""");
        // The capture has to be open before the load, as the warning is written during it.
        using var log = new Keel.Testing.LogCapture();
        var probe = _folder.Library.LoadAsset<SoundProbe>("probe");
        Assert.Null(probe.clip);
        Assert.Equal("beep", probe.clips[0]!.Name);
        Assert.Null(probe.clips[1]);
        var warnings = log.Messages.Where(m => m.Level == LogLevel.Warning && m.Text.StartsWith("Content:")).ToList();
        var warning = Assert.Single(warnings);
        Assert.Contains(reason, warning.Text);
        Assert.Contains("probe.json", warning.Text);
        Assert.DoesNotContain(log.Messages, m => m.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("""{ "name": "A", "parent": "Nowhere" }""", "parent 'Nowhere' is not a group listed before 'A'")]
    [InlineData("""{ "name": "A/B" }""", "holds a '/'")]
    [InlineData("""{ "name": "SFX" }""", "already has a group 'SFX'")]
    [InlineData("""{ "name": "A", "volume": 30 }""", "outside -80")]
    [InlineData("""{ "name": "A", "colour": 1 }""", "unknown member 'colour'")]
    public void A_damaged_mixer_group_names_its_place(string group, string reason)
    {
        // The valid SFX group takes index 0, so the damaged one is groups[1]. It also supplies the
        // name that the duplicate case collides with.
        _folder.Write("audio/bad", $$"""{ "kind": "asset", "type": "AudioMixer", "groups": [ { "name": "SFX" }, {{group}} ] }""");
        var e = Assert.Throws<ContentException>(() => _folder.Library.LoadAsset<AudioMixer>("audio/bad"));
        Assert.Contains("groups[1]", e.Message);
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// In turn: a group that doesn't exist, a property that can't be driven, and a missing name.
    /// Each message has to point to parameters[0], the only entry.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "P", "group": "Nowhere", "drives": "volume" }""", "names no group 'Nowhere'")]
    [InlineData("""{ "name": "P", "group": "SFX", "drives": "colour" }""", "not \"colour\"")]
    [InlineData("""{ "group": "SFX", "drives": "volume" }""", "needs \"name\"")]
    public void A_damaged_mixer_parameter_names_its_place(string parameter, string reason)
    {
        _folder.Write("audio/bad", $$"""{ "kind": "asset", "type": "AudioMixer", "groups": [ { "name": "SFX" } ], "parameters": [ {{parameter}} ] }""");
        var e = Assert.Throws<ContentException>(() => _folder.Library.LoadAsset<AudioMixer>("audio/bad"));
        Assert.Contains("parameters[0]", e.Message);
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// The references carry their own JSON quotes because they are inserted as whole values. They
    /// fail on an unknown group in an existing mixer, a string without the colon form, and a mixer
    /// document that doesn't exist.
    /// </summary>
    [Theory]
    [InlineData("\"audio/mixer:Nowhere\"", "has no group 'Nowhere'")]
    [InlineData("\"SFX\"", "expected \\\"<mixer id>:<group>\\\"")]
    [InlineData("\"audio/nomixer:SFX\"", "does not exist")]
    public void A_group_reference_that_names_nothing_is_an_error_at_its_place(string reference, string reason)
    {
        _folder.Write("probe", $$"""{ "kind": "asset", "type": "SoundProbe", "group": {{reference}} }""");
        var e = Assert.Throws<ContentException>(() => _folder.Library.LoadAsset<SoundProbe>("probe"));
        Assert.Contains("$.group", e.Message);
        // The expected text in the second case holds backslash-quote pairs, which are turned into
        // plain quotes to match the message. The other cases contain none and pass through
        // unchanged.
        Assert.Contains(reason.Replace("\\\"", "\""), e.Message);
    }
}
