using System.ComponentModel;
using System.Diagnostics;

namespace Keel.Platform;

/// <summary>Opens web pages in the user's browser (privacy policy, store page). Only http and https.</summary>
public static class UrlOpener
{
    /// <summary>False in headless runs: the URL is logged instead of opened.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Opens <paramref name="url"/>; returns false when it was refused or the browser could not be started.</summary>
    public static bool Open(string url)
    {
        if (!TryParseWebUrl(url, out Uri? uri))
        {
            Log.Warning($"Refused to open '{url}': only http and https URLs are opened.");
            return false;
        }

        if (!Enabled)
        {
            Log.Info("Open URL (disabled in this run): " + uri.AbsoluteUri);
            return true;
        }

        return Launch(uri);
    }

    internal static bool TryParseWebUrl(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri? parsed))
        {
            return false;
        }

        if ((parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    private static bool Launch(Uri uri)
    {
        try
        {
            using Process? process = Process.Start(CreateStartInfo(uri.AbsoluteUri));
            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Could not open '{uri.AbsoluteUri}' in a browser: {ex.Message}");
            return false;
        }
    }

    private static ProcessStartInfo CreateStartInfo(string url)
    {
        if (OperatingSystem.IsWindows())
        {
            // "start" is a cmd built-in, and cmd would read '&' in a URL as a command separator;
            // the shell's URL handler takes the validated URL as one argument, no command line involved.
            return new ProcessStartInfo(url) { UseShellExecute = true };
        }

        var startInfo = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        startInfo.ArgumentList.Add(url);
        return startInfo;
    }
}
