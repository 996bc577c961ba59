using System.Drawing;
using System.Net.NetworkInformation;
using System.Numerics;
using System.Text;
using Keel.Platform;

/// <summary>
/// Small shared helpers: a repeating timer, big-number notation, time-span text, seeded and unseeded random
/// draws, Unix timestamps, the connection check and on-screen visibility.
/// </summary>
public static partial class Utils
{
    /// <summary>The screen in pixels (origin bottom-left), filled when a visibility test first needs it.</summary>
    public static RectangleF screenBounds;

    /// <summary>Suffixes of the first thousands groups: none, thousand, million, billion, trillion.</summary>
    public static readonly char[] letters = [' ', 'K', 'M', 'B', 'T'];

    public const int a = 'a';
    public const int z = 'z';
    public const int diff = z - a + 1;

    public static readonly BigInteger max_long = long.MaxValue;

    private const float MinDirectionLength = 0.00001f;

    /// <summary>True with probability 1/2.</summary>
    public static bool CoinFlip() => GameRandom.Shared.Range(0, 2) == 0;

    /// <summary>Whether any network interface is up (local network or mobile data).</summary>
    public static bool HasConnection()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException ex)
        {
            Log.Warning("Could not query the network state: " + ex.Message);
            return false;
        }
    }

    /// <summary>The current Unix time in whole seconds.</summary>
    public static long GetTimestamp() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// The current Unix time as a 32-bit value. Past January 2038 the time no longer fits: the value then stays at
    /// <see cref="int.MaxValue"/> instead of failing; callers that need later times use <see cref="GetTimestamp"/>.
    /// </summary>
    public static int GetTimestampInt() => SaturateToInt32(GetTimestamp());

    internal static int SaturateToInt32(long seconds) => (int)Math.Clamp(seconds, int.MinValue, int.MaxValue);

    /// <summary>Hours, minutes and (optionally) seconds of the span as "1H 5M 30S"; whole days are not shown.</summary>
    public static string TimespanToString(TimeSpan timespan, bool showSeconds)
    {
        var text = new StringBuilder();
        if (timespan.Hours > 0)
        {
            text.Append(timespan.Hours).Append('H');
        }

        if (timespan.Minutes > 0)
        {
            AppendSeparator(text);
            text.Append(timespan.Minutes).Append('M');
        }

        if (showSeconds && timespan.Seconds > 0)
        {
            AppendSeparator(text);
            text.Append(timespan.Seconds).Append('S');
        }

        return text.ToString();
    }

    /// <summary>A random point at a distance between the radii from the origin, in a uniformly random direction.</summary>
    public static Vector2 RandomPointInAnnulus(float minRadius, float maxRadius)
    {
        Vector2 direction = GameRandom.Shared.InsideUnitCircle();
        float length = direction.Length();
        direction = length <= MinDirectionLength ? Vector2.Zero : direction / length;
        return direction * GameRandom.Shared.Range(minRadius, maxRadius);
    }

    /// <summary><see cref="RandomPointInAnnulus"/> on the ground plane: (x, 0, y).</summary>
    public static Vector3 RandomPointInAnnulusVector3(float minRadius, float maxRadius)
    {
        Vector2 point = RandomPointInAnnulus(minRadius, maxRadius);
        return new Vector3(point.X, 0f, point.Y);
    }

    /// <summary>
    /// A seeded integer between the bounds, both included. Bounds given the wrong way round are swapped,
    /// so the draw stays between them.
    /// </summary>
    public static int RandomRange(MersenneTwister mt, int min, int max)
    {
        if (max < min)
        {
            (min, max) = (max, min);
        }

        long span = (long)max - min + 1;
        return (int)(min + (mt.NextInt31() % span));
    }

    /// <summary>A seeded draw in [0, 1): the 32-bit output times 2^−32.</summary>
    public static double RandomExclusive(MersenneTwister mt) => mt.NextUInt32() * (1.0 / 4294967296.0);

    /// <summary>The quadratic Bézier point at <paramref name="t"/>.</summary>
    public static Vector3 GetQuadraticCoordinates(float t, Vector3 start, Vector3 middle, Vector3 end)
    {
        float u = 1f - t;
        return (u * u * start) + (2f * t * u * middle) + (t * t * end);
    }

    private static void AppendSeparator(StringBuilder text)
    {
        if (text.Length > 0)
        {
            text.Append(' ');
        }
    }
}
