namespace SoundGen.Music;

/// <summary>A piece of music: its tempo, its regions in file order, its tracks, and which section follows which.</summary>
public sealed record Piece(string Id, string Name, Tempo Tempo, IReadOnlyList<Region> Regions, IReadOnlyList<PieceTrack> Tracks,
    IReadOnlyList<KeyValuePair<string, string>> Links)
{
    public string Document => MusicPieces.Folder + Id + ".json";

    public string Clip(PieceTrack track) => MusicPieces.Folder + Id + "_" + track.Name + ".wav";
}
