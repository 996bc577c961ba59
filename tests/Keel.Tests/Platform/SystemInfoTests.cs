/*
 * Checks the facts SystemInfo reports: the language taken from a locale name, the device id stored
 * in the data folder, and basic values about the machine. The id tests point DataPaths at folders
 * under a temporary directory and compare the property with the file on disk. A LogCapture runs
 * throughout, so the tests can tell a silent success from one with a warning. Dispose resets the
 * data folder before the temporary directory goes.
 */
using Keel.Platform;

namespace Keel.Tests.Platform;

public sealed class SystemInfoTests : IDisposable
{
    private readonly TempDirectory _temp = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        DataPaths.Reset();
        _temp.Dispose();
    }

    /// <summary>
    /// The language is the part before the territory, encoding or modifier, so "sr_RS@latin" gives
    /// "sr". Names that hold no known language, such as "POSIX", "xx_YY.UTF-8" or "12_34", fall
    /// back to English.
    /// </summary>
    [Theory]
    [InlineData("en_US.UTF-8", "en", "English")]
    [InlineData("de_DE.UTF-8", "de", "German")]
    [InlineData("pt_BR", "pt", "Portuguese")]
    [InlineData("sr_RS@latin", "sr", "Serbian")]
    [InlineData("fr", "fr", "French")]
    [InlineData("nb-NO", "nb", "Norwegian")]
    [InlineData("fil_PH.UTF-8", "fil", "Filipino")]
    [InlineData("C.UTF-8", "en", "English")]
    [InlineData("POSIX", "en", "English")]
    [InlineData("xx_YY.UTF-8", "en", "English")]
    [InlineData("", "en", "English")]
    [InlineData("12_34", "en", "English")]
    public void The_language_comes_from_the_locale_name(string locale, string code, string name)
    {
        Assert.Equal((code, name), SystemInfo.LanguageFromLocale(locale));
    }

    [Fact]
    public void The_device_id_is_made_once_and_kept_in_the_data_folder()
    {
        string first = Path.Combine(_temp.Path, "first");
        DataPaths.SetDataFolder(first);
        string id = SystemInfo.DeviceUniqueId;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(Path.Combine(first, SystemInfo.DeviceIdFileName)).Trim());

        DataPaths.SetDataFolder(Path.Combine(_temp.Path, "second"));
        string other = SystemInfo.DeviceUniqueId;
        // The id belongs to the data folder, not to the machine.
        Assert.NotEqual(id, other);

        DataPaths.SetDataFolder(first);
        // Back in the first folder the stored id returns, so the value from "second" is not
        // carried over.
        Assert.Equal(id, SystemInfo.DeviceUniqueId);
        Assert.Empty(_log.Messages);
    }

    [Fact]
    public void A_damaged_device_id_file_is_replaced_with_a_warning()
    {
        string folder = Path.Combine(_temp.Path, "damaged");
        Directory.CreateDirectory(folder);
        // Not 32 lowercase hexadecimal digits, so it cannot pass as an id.
        File.WriteAllText(Path.Combine(folder, SystemInfo.DeviceIdFileName), "serial-0001");
        DataPaths.SetDataFolder(folder);

        string id = SystemInfo.DeviceUniqueId;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Single(_log.TextsAt(LogLevel.Warning));
        Assert.Equal(id, File.ReadAllText(Path.Combine(folder, SystemInfo.DeviceIdFileName)).Trim());
    }

    [Fact]
    public void Machine_facts_have_usable_values()
    {
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.DeviceModel));
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.OperatingSystem));
        Assert.True(SystemInfo.SystemMemoryMb > 0);
        Assert.True(SystemInfo.ProcessorCount > 0);
        // In semantic versioning a plus sign starts build metadata, as in 1.2.0+abc. AppVersion
        // must not include it.
        Assert.DoesNotContain('+', SystemInfo.AppVersion);

        // The name is static, so the previous value is put back at the end.
        string previous = SystemInfo.GraphicsDeviceName;
        SystemInfo.GraphicsDeviceName = "  llvmpipe (LLVM 19.1.7, 256 bits) ";
        Assert.Equal("llvmpipe (LLVM 19.1.7, 256 bits)", SystemInfo.GraphicsDeviceName);
        SystemInfo.GraphicsDeviceName = previous;
    }
}
