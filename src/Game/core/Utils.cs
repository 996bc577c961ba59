/// <summary>Small shared operations: timers, number notation, random picks, timestamps.</summary>
public static partial class Utils
{
    /// <summary>Current Unix time in whole seconds.</summary>
    public static long GetTimestamp() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
}
