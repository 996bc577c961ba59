/*
 * Chooses Drum.Render's recipe; a new member needs a case there, or it stays silent.
 */
namespace SoundGen.Music;

public enum DrumKind
{
    Kick,
    SoftKick,
    Snare,
    Clap,
    Rim,
    ClosedHat,
    OpenHat,
    Shaker,
    Tom,
    Conga,
    Crash,
    Riser,
}
