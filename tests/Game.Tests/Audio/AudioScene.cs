using Keel;
using Keel.Audio;
using Keel.Scenes;
using Keel.Timing;
using OrbiscaAudio;

namespace Game.Tests.Audio;

/// <summary>
/// A scene with the audio manager and a library of test effects on a small mixer shaped like the game's,
/// headless on the null output and the virtual clock.
/// </summary>
internal sealed class AudioScene
{
    public const string MissingId = "no_such_sound";

    public AudioManager Manager = null!;
    public Sounds Library = null!;
    public AudioMixer Mixer = null!;

    public static AudioScene Load(Action<Sounds>? fill = null)
    {
        GameTestScene.ResetEngine();
        AudioEngine.InstallNullOutput();
        var scene = new AudioScene { Mixer = GameMixer() };
        scene.Library = new Sounds { mixer = scene.Mixer };
        fill?.Invoke(scene.Library);
        var library = scene.Library;
        GameTestScene.Load<TestSceneManager>(_ => new GameObject("AudioManager").AddComponent<AudioManager>().sfx = library, name: "audio");
        scene.Manager = AudioManager.Instance!;
        return scene;
    }

    /// <summary>The parameters the library and the manager move, on groups of their own.</summary>
    private static AudioMixer GameMixer()
    {
        var mixer = new AudioMixer("GameMixer");
        var musicOut = mixer.CreateGroup("MusicOut");
        var music = mixer.CreateGroup("Music", musicOut);
        var sfx = mixer.CreateGroup("SFX");
        mixer.ExposeVolume(AudioManager.SoundsVolumeParameter, sfx);
        mixer.ExposeVolume(AudioManager.MusicVolumeParameter, musicOut);
        mixer.ExposeVolume(Sounds.MusicVolumeParameter, music);
        mixer.ExposeLowPass(Sounds.UiMuffleParameter, sfx);
        return mixer;
    }

    /// <summary>An effect of <paramref name="clipCount"/> silent clips, each <paramref name="seconds"/> long.</summary>
    public static SoundEffect Effect(int clipCount = 1, float seconds = 1f, string name = "test")
    {
        var clips = new AudioClip?[clipCount];
        for (int i = 0; i < clipCount; i++) clips[i] = AudioClip.Create($"{name}_{i}", new float[(int)(seconds * 44100)], 1, 44100);
        return new SoundEffect { AssetName = name, clips = clips };
    }

    public static int IndexOf(SoundEffect effect, AudioSource? source) => source == null ? -1 : Array.IndexOf(effect.clips, source.Clip);

    public float Parameter(string name)
    {
        Assert.True(Mixer.GetFloat(name, out float value), $"the mixer has no '{name}'");
        return value;
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time (the virtual clock's frame is 1/60 s).</summary>
    public static void RunFor(double seconds)
    {
        double end = Time.UnscaledTime + seconds - 1e-9;
        while (Time.UnscaledTime < end) Engine.RunFrame();
    }
}
