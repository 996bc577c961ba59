/*
 * Runs the small sound components in a scene built by AudioScene and checks them through what they
 * leave behind: the manager's 2D and 3D source lists, source volumes and positions, and which
 * listener is enabled. Each test authors its objects in code, lets the engine run by frames or by
 * seconds, then reads that state. xUnit constructs the class anew for each test, so each one loads
 * its own scene and its own horn effect.
 */
using System.Numerics;
using Keel;
using Keel.Audio;
using Keel.Rendering;
using Keel.Scenes;
using OrbiscaAudio;

namespace Game.Tests.Audio;

/// <summary>The small sound components on authored objects, in a running scene.</summary>
public class SoundComponentTests
{
    /// <summary>
    /// The horn goes into the map under its id, because SFXPlayer names its effect by string.
    /// </summary>
    private readonly AudioScene _scene = AudioScene.Load(library => library.sfxMap["horn"] = AudioScene.Effect(name: "horn"));

    private SoundEffect Horn => _scene.Library.Sfx("horn")!;

    [Fact]
    public void An_sfx_player_autoplays_at_its_place_and_its_own_source_follows_the_sound_volume()
    {
        // Zero lifts the limit on overlapping plays, so the speaker isn't refused while the buoy's
        // horn may still sound.
        Horn.maxConcurrentSounds = 0;
        Horn.volume = 0.8f;
        var placed = new GameObject("Buoy");
        placed.Transform.Position = new Vector3(5, 0, 9);
        var player = placed.AddComponent<SFXPlayer>();
        player.soundEffect = "horn";
        player.autoplay = true;
        player.threeD = true;
        // Autoplay is left to this frame, by which time the fields set after AddComponent are
        // filled in.
        Engine.RunFrame();
        var played = Assert.Single(_scene.Manager.audioSources3D);
        Assert.True(played.IsPlaying);
        Assert.Equal(new Vector3(5, 0, 9), played.Transform.Position);

        var own = new GameObject("Speaker").AddComponent<AudioSource>();
        var speaker = own.GameObject.AddComponent<SFXPlayer>();
        speaker.soundEffect = "horn";
        speaker.source = own;
        speaker.Play();
        Assert.True(own.IsPlaying);
        _scene.Manager.SetSoundVolume(0.5f);
        // The effect's 0.8 times the sound volume of 0.5 gives 0.4.
        Assert.Equal(0.4f, own.Volume, 5);
        speaker.Enabled = false;
        // A player that still followed the volume would now read 0.8, so staying at 0.4 shows that
        // disabling cut the link.
        _scene.Manager.SetSoundVolume(1f);
        Assert.Equal(0.4f, own.Volume, 5);
    }

    [Fact]
    public void Enabling_and_disabling_an_object_plays_its_two_sounds()
    {
        var other = AudioScene.Effect(name: "off");
        var obj = new GameObject("Gate");
        // The object sleeps while its fields are filled, so the activation below finds both sounds
        // assigned.
        obj.SetActive(false);
        var sounds = obj.AddComponent<SoundWhenEnabledDisabled>();
        sounds.enabledSound = Horn;
        sounds.disabledSound = other;
        sounds.is3D = false;
        obj.SetActive(true);
        Assert.Same(Horn.clips[0], Assert.Single(_scene.Manager.audioSources).Clip);
        obj.SetActive(false);
        // The horn may still be sounding on its own source, so this searches the list instead of
        // expecting a single entry.
        Assert.Contains(_scene.Manager.audioSources, s => s.Clip == other.clips[0] && s.IsPlaying);
        Assert.Empty(_scene.Manager.audioSources3D);
    }

    [Fact]
    public void A_fade_takes_its_first_step_at_once_and_ends_on_the_target()
    {
        var source = new GameObject("Loop").AddComponent<AudioSource>();
        source.Volume = 1f;
        // Started as game code starts it, inside a frame, whose delta the first step uses.
        Engine.RunFrame();
        FadeAudioSource.StartFade(source, 0.5f, 0f);
        Assert.True(source.Volume < 1f);
        AudioScene.RunFor(0.25);
        // Half of the 0.5 second fade leaves about 0.5; the margin allows for the immediate first
        // step and for whole frames.
        Assert.InRange(source.Volume, 0.4f, 0.6f);
        // 0.25 + 0.3 = 0.55 seconds is past the end, so the volume must be exactly the target.
        AudioScene.RunFor(0.3);
        Assert.Equal(0f, source.Volume);
    }

    [Fact]
    public void A_listener_helper_takes_the_ears_from_the_camera_holds_them_level_and_gives_them_back()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.IsMain = true;
        var cameraEars = camera.GameObject.AddComponent<AudioListener>();
        var boat = new GameObject("Boat");
        var ears = boat.AddComponent<AudioListener>();
        ears.Enabled = false;
        var helper = boat.AddComponent<AudioListenerHelper>();
        helper.listener = ears;
        // The boat is turned by one radian, so the identity rotation read after the frame has to
        // come from the helper.
        boat.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        Engine.RunFrame();
        Assert.False(cameraEars.Enabled);
        Assert.True(ears.Enabled);
        Assert.Equal(Quaternion.Identity, ears.Transform.Rotation);

        // Immediate destruction runs the clean-up inside the call, so the ears are checked without
        // another frame.
        GameObject.DestroyImmediate(helper);
        Assert.True(cameraEars.Enabled);
        Assert.False(ears.Enabled);
    }
}
