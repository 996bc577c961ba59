namespace Wakeline;

/// <summary>A replay file that cannot be played; the message completes "the replay 'path' ...".</summary>
public sealed class ReplayFileException(string message) : Exception(message);
