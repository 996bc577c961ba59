namespace SoundGen;

/// <summary>One file a generation produces: where it goes under content/, its bytes, and a line for the log.</summary>
public sealed record GeneratedFile(string Path, byte[] Bytes, string Report);
