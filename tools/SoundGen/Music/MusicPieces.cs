namespace SoundGen.Music;

/// <summary>The game's music: a bright tropical piece and a driving one.</summary>
public static class MusicPieces
{
    public const string Folder = "audio/music/";

    public const string Normal = "normal";

    public const string Combat = "combat";

    public static IReadOnlyList<Piece> All { get; } = [Lagoon.Build(), Overdrive.Build()];
}
