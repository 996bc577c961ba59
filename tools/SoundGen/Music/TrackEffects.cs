namespace SoundGen.Music;

/// <summary>
/// What a track runs through after its notes: a tempo-synced echo, a room, and a "pump" (the level ducking
/// on every beat as if the kick pushed it aside) that gives the driving piece its breathing.
/// </summary>
public sealed record TrackEffects(
    double ReverbWet = 0.15,
    double ReverbSize = 0.8,
    double ReverbDecay = 0.7,
    double DelayBeats = 0,
    double DelayFeedback = 0.3,
    double DelayWet = 0,
    double Pump = 0);
