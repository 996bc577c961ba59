namespace Keel.Platform;

/// <summary>The full state of a <see cref="GameRandom"/>, for saving and restoring a sequence.</summary>
public readonly record struct GameRandomState(uint S0, uint S1, uint S2, uint S3)
{
    /// <summary>xoshiro cannot leave the all-zero state, so that state is never valid.</summary>
    public bool IsValid => (S0 | S1 | S2 | S3) != 0;
}
