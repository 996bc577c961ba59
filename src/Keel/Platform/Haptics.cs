namespace Keel.Platform;

/// <summary>
/// The device's vibration pulses. A desktop has no motor: requests are counted and passed to whatever
/// the backend installs in <see cref="Performer"/>, which may be nothing.
/// </summary>
public static class Haptics
{
    /// <summary>A light tap, as for a key press.</summary>
    public const int KeyboardTap = 3;

    /// <summary>A firmer pulse, as for a virtual key.</summary>
    public const int VirtualKey = 1;

    /// <summary>Play the pulse even when the user switched system-wide touch feedback off.</summary>
    public const int FlagIgnoreGlobalSetting = 2;

    /// <summary>Plays a pulse (feedback constant, flags) and says whether it was played.</summary>
    public static Func<int, int, bool>? Performer { get; set; }

    public static int PulseCount { get; private set; }
    public static int LastFeedback { get; private set; }

    public static bool Perform(int feedbackConstant, int flags)
    {
        PulseCount++;
        LastFeedback = feedbackConstant;
        return Performer?.Invoke(feedbackConstant, flags) ?? false;
    }

    internal static void Reset()
    {
        PulseCount = 0;
        LastFeedback = 0;
    }
}
