using Keel.Audio;
using Keel.Scenes;
using TalvikAudio.MusicSystem;

/// <summary>
/// The game's handle on the music: starts and stops it and switches its mood between "Normal" and
/// "Combat". The game reaches it as <c>The.Switcher</c>.
/// </summary>
public class MusicSwitcher : Component
{
    public const string NormalState = "Normal";
    public const string CombatState = "Combat";
    public const string FinishSection = "Finish";
    public const string FinishTransition = "Fill";

    /// <summary>The music this switcher drives; none while no music is loaded.</summary>
    public DynamicMusicSystem? MusicSystem;

    /// <summary>The mixer whose exposed parameters shape the music.</summary>
    public AudioMixer? mixer;

    public void StartPlayback() => MusicSystem?.StartPlaybackAllTracks();

    /// <summary>Stops at once (no fade: the music falls silent on the spot).</summary>
    public void StopAndFadeOut() => MusicSystem?.StopPlaybackAllTracksImmediate();

    public void MusicGoCombat() => MusicSystem?.GoToState(CombatState);

    public void MusicGoNormal() => MusicSystem?.GoToState(NormalState);

    /// <summary>Plays a section from the next boundary, through a transition when one is named; a stopped system starts there.</summary>
    public void MusicGoSection(string sectionName, string transitionName = "") => MusicSystem?.GoToSectionAllTracks(sectionName, transitionName);

    /// <summary>The finish fanfare: the "Finish" section from the next boundary, led in by the "Fill" transition.</summary>
    public void MusicGoFinish() => MusicGoSection(FinishSection, FinishTransition);
}
