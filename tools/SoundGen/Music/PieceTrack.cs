namespace SoundGen.Music;

/// <summary>
/// One layer of a piece: its name, the states it plays in (none = all), its level in the mix, its effects,
/// and the notes it plays in each region (<see cref="Compose"/> gets the region's name and fills the score).
/// </summary>
public sealed record PieceTrack(string Name, string[] StateIds, double Gain, TrackEffects Effects, Action<string, Score> Compose)
{
    /// <summary>Faster in than out, so the excitement layers jump in when the boat takes off and linger after.</summary>
    public double StateFadeIn { get; init; } = 1.5;

    public double StateFadeOut { get; init; } = 2.5;
}
