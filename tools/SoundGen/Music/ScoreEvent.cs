namespace SoundGen.Music;

/// <summary>One note of a track: which instrument, when (in beats from the region's start), how long it is held, its pitch and how hard it is played.</summary>
public readonly record struct ScoreEvent(Instrument Instrument, double Beat, double Beats, double Midi, double Velocity);
