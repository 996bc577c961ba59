using System.Numerics;

namespace Wakeline;

/// <summary>
/// A fingerprint of where the racers are: 64-bit FNV-1a over the exact bits of each racer's world position and
/// rotation, the player first and then the bots in the order they were placed. The same floats give the same
/// hash in every process on every machine, so two runs can be compared by one short string.
/// </summary>
public static class RaceStateHash
{
    private const ulong OffsetBasis = 14695981039346656037;
    private const ulong Prime = 1099511628211;

    /// <summary>The hash as 16 lower-case hex digits, or null when the run is not in a race (no level manager).</summary>
    public static string? Compute()
    {
        var level = The.LevelManager;
        if (level == null || level.IsDestroyed) return null;
        ulong hash = OffsetBasis;
        var bots = level.Bots;
        hash = Add(hash, 1 + bots.Count);
        hash = AddRacer(hash, The.Player is { IsDestroyed: false } player ? player.Boat : null);
        foreach (var bot in bots) hash = AddRacer(hash, bot.IsDestroyed ? null : bot.Boat);
        return hash.ToString("x16");
    }

    // A missing boat counts as a marker of its own, so a racer without a boat never hashes like one at the origin.
    private static ulong AddRacer(ulong hash, Boat? boat)
    {
        if (boat == null || boat.IsDestroyed) return Add(hash, 0);
        hash = Add(hash, 1);
        Vector3 p = boat.Transform.Position;
        Quaternion r = boat.Transform.Rotation;
        hash = Add(hash, p.X);
        hash = Add(hash, p.Y);
        hash = Add(hash, p.Z);
        hash = Add(hash, r.X);
        hash = Add(hash, r.Y);
        hash = Add(hash, r.Z);
        return Add(hash, r.W);
    }

    private static ulong Add(ulong hash, float value) => Add(hash, BitConverter.SingleToInt32Bits(value));

    // The four bytes of the value, least significant first, whatever the machine's byte order.
    private static ulong Add(ulong hash, int value)
    {
        for (int shift = 0; shift < 32; shift += 8)
        {
            hash ^= (byte)(value >> shift);
            hash *= Prime;
        }
        return hash;
    }
}
