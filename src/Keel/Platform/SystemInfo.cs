using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Keel.Platform;

/// <summary>Facts about the machine and the install, for settings defaults, analytics and reports.</summary>
public static class SystemInfo
{
    public const string DefaultDeviceModel = "Desktop";
    public const string DefaultLanguage = "English";
    public const string DefaultLanguageCode = "en";
    public const string DefaultAppVersion = "1.0.0";
    public const string DeviceIdFileName = "device-id";

    private const string DmiProductNamePath = "/sys/devices/virtual/dmi/id/product_name";

    // Placeholders that board makers leave in the DMI table; they say nothing about the device.
    private static readonly string[] MeaninglessProductNames =
    [
        "To Be Filled By O.E.M.", "System Product Name", "Default string", "Not Applicable", "None", "Unknown",
    ];

    private static readonly object Gate = new();
    private static readonly Lazy<string> DeviceModelValue = new(ReadDeviceModel);
    private static readonly Lazy<(string Code, string Name)> LanguageValue = new(ReadLanguage);
    private static readonly Lazy<int> SystemMemoryValue = new(ReadSystemMemoryMb);
    private static readonly Lazy<string> AppVersionValue = new(ReadAppVersion);
    private static string? _deviceIdFolder;
    private static string? _deviceId;
    private static string _graphicsDeviceName = "None";
    private static int _graphicsMemoryMb;

    /// <summary>The machine's product name from firmware, or "Desktop". Never the host name, which often names the user.</summary>
    public static string DeviceModel => DeviceModelValue.Value;

    /// <summary>A random id made once per install and kept in the data folder; not derived from any hardware serial.</summary>
    public static string DeviceUniqueId
    {
        get
        {
            string folder = DataPaths.DataFolder;
            lock (Gate)
            {
                if (_deviceId is null || _deviceIdFolder != folder)
                {
                    _deviceId = LoadOrCreateDeviceId();
                    _deviceIdFolder = folder;
                }

                return _deviceId;
            }
        }
    }

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The user's language by its English name, e.g. "German"; "English" when unknown.</summary>
    public static string Language => LanguageValue.Value.Name;

    /// <summary>The user's language as a two-letter code, e.g. "de"; "en" when unknown.</summary>
    public static string LanguageCode => LanguageValue.Value.Code;

    public static int SystemMemoryMb => SystemMemoryValue.Value;

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Set by the drawing backend once it knows the GPU; "None" in headless runs.</summary>
    public static string GraphicsDeviceName
    {
        get => Volatile.Read(ref _graphicsDeviceName);
        set => Volatile.Write(ref _graphicsDeviceName, string.IsNullOrWhiteSpace(value) ? "None" : value.Trim());
    }

    /// <summary>Graphics memory in MB as the drawing backend's driver reports it; 0 when it does not (and in headless runs).</summary>
    public static int GraphicsMemoryMb
    {
        get => Volatile.Read(ref _graphicsMemoryMb);
        set => Volatile.Write(ref _graphicsMemoryMb, Math.Max(0, value));
    }

    /// <summary>The entry assembly's informational version without build metadata, or "1.0.0".</summary>
    public static string AppVersion => AppVersionValue.Value;

    /// <summary>The language code in a POSIX locale name such as "de_DE.UTF-8", or null for "C", "POSIX" and junk.</summary>
    internal static string? LanguageCodeFromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return null;
        }

        ReadOnlySpan<char> text = locale.AsSpan().Trim();
        int end = text.IndexOfAny('_', '.', '@');
        int dash = text.IndexOf('-');
        if (dash >= 0 && (end < 0 || dash < end))
        {
            end = dash;
        }

        ReadOnlySpan<char> code = end >= 0 ? text[..end] : text;
        if (code.Length is < 2 or > 3 || !IsAsciiLetters(code))
        {
            return null;
        }

        return code.ToString().ToLowerInvariant();
    }

    /// <summary>Code and English name for a locale; English when the language is not known.</summary>
    internal static (string Code, string Name) LanguageFromLocale(string? locale)
    {
        string? code = LanguageCodeFromLocale(locale);
        return code is not null && LanguageNames.TryGetEnglishName(code, out string name)
            ? (code, name)
            : (DefaultLanguageCode, DefaultLanguage);
    }

    private static (string Code, string Name) ReadLanguage()
    {
        // POSIX precedence for the language of messages.
        foreach (string variable in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            string? value = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrEmpty(value))
            {
                return LanguageFromLocale(value);
            }
        }

        // Windows and macOS seldom set these; culture data works there when globalization is not invariant.
        string culture = CultureInfo.CurrentUICulture.Name;
        return LanguageFromLocale(culture.Length > 0 ? culture : null);
    }

    private static string ReadDeviceModel()
    {
        try
        {
            if (File.Exists(DmiProductNamePath))
            {
                string name = File.ReadAllText(DmiProductNamePath).Trim();
                if (name.Length > 0 && Array.IndexOf(MeaninglessProductNames, name) < 0)
                {
                    return name;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Some sandboxes hide the firmware tables; the fallback is fine.
        }

        return DefaultDeviceModel;
    }

    private static string LoadOrCreateDeviceId()
    {
        string path = DataPaths.Combine(DeviceIdFileName);
        string? existing = ReadDeviceIdFile(path);
        if (existing is not null)
        {
            return existing;
        }

        string created = Guid.NewGuid().ToString("N");
        try
        {
            AtomicFile.WriteAllText(path, created + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not save the device id to '{path}': {ex.Message}. It will change on the next start.");
        }

        return created;
    }

    private static string? ReadDeviceIdFile(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            string text = File.ReadAllText(path).Trim();
            if (Guid.TryParseExact(text, "N", out Guid id))
            {
                return id.ToString("N");
            }

            Log.Warning($"Device id file '{path}' is damaged; making a new id.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read the device id file '{path}': {ex.Message}");
        }

        return null;
    }

    private static int ReadSystemMemoryMb()
    {
        long bytes = ReadMemTotalBytes() ?? GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return (int)Math.Clamp(bytes / (1024 * 1024), 0, int.MaxValue);
    }

    private static long? ReadMemTotalBytes()
    {
        const string memInfoPath = "/proc/meminfo";
        try
        {
            if (!File.Exists(memInfoPath))
            {
                return null;
            }

            foreach (string line in File.ReadLines(memInfoPath))
            {
                // "MemTotal:       16314236 kB"
                if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
                {
                    string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long kilobytes)
                        ? kilobytes * 1024
                        : null;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Fall back to what the GC knows.
        }

        return null;
    }

    private static string ReadAppVersion()
    {
        string? version = Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(version))
        {
            return DefaultAppVersion;
        }

        // The SDK appends "+<commit>" build metadata; players and analytics want the version alone.
        int plus = version.IndexOf('+');
        return plus > 0 ? version[..plus] : version.Trim();
    }

    private static bool IsAsciiLetters(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            if (!char.IsAsciiLetter(c))
            {
                return false;
            }
        }

        return true;
    }
}
