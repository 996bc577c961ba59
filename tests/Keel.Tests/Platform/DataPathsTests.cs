/*
 * Checks how DataPaths picks the data and content folders and turns relative names into paths
 * inside the data folder. DataPaths holds static state, so the constructor points it at a
 * temporary folder before each test and Dispose resets it afterwards. Tests that need another
 * folder or the default one change that shared state themselves.
 */
using Keel.Platform;

namespace Keel.Tests.Platform;

public sealed class DataPathsTests : IDisposable
{
    private readonly TempDirectory _temp = new();

    public DataPathsTests() => DataPaths.SetDataFolder(Path.Combine(_temp.Path, "data"));

    public void Dispose()
    {
        // Without the reset, later tests would inherit a folder that the next line deletes, or a
        // product name set here.
        DataPaths.Reset();
        _temp.Dispose();
    }

    [Theory]
    [InlineData("..")]
    [InlineData("../outside.json")]
    [InlineData("saves/../../outside.json")]
    [InlineData("saves/..")]
    [InlineData("..\\outside.json")]
    [InlineData("C:\\Windows\\win.ini")]
    [InlineData("c:relative.txt")]
    [InlineData("")]
    [InlineData("/")]
    [InlineData("   ")]
    [InlineData("./")]
    [InlineData("name\0.json")]
    public void Paths_that_leave_or_do_not_name_a_file_in_the_data_folder_are_refused(string path)
    {
        // Rows fail for different reasons: "saves/../../outside.json" climbs one level above the
        // folder, while "saves/.." lands on the folder itself and so names no file.
        Assert.Throws<ArgumentException>(() => DataPaths.Combine(path));
    }

    [Theory]
    [InlineData("/QuenorSettings.json", "QuenorSettings.json")]
    [InlineData("QuenorSettings.json", "QuenorSettings.json")]
    [InlineData("//etc/passwd", "etc/passwd")]
    [InlineData("saves/slot1.json", "saves/slot1.json")]
    [InlineData("\\saves\\slot1.json", "saves/slot1.json")]
    [InlineData("./logs//game.log", "logs/game.log")]
    [InlineData("..hidden", "..hidden")]
    public void Relative_names_and_leading_slashes_resolve_inside_the_data_folder(string path, string expectedRelative)
    {
        string expected = Path.Combine(DataPaths.DataFolder, expectedRelative.Replace('/', Path.DirectorySeparatorChar));
        // Leading slashes are dropped rather than taken as a root, so "//etc/passwd" becomes
        // etc/passwd below the data folder.
        Assert.Equal(expected, DataPaths.Combine(path));
    }

    [Fact]
    public void The_data_folder_is_created_on_first_use()
    {
        string folder = Path.Combine(_temp.Path, "later", "data");
        DataPaths.SetDataFolder(folder);
        // Setting the folder must not touch the disk; reading DataFolder two lines below is what
        // creates it, missing parent included.
        Assert.False(Directory.Exists(folder));

        Assert.Equal(folder, DataPaths.DataFolder);
        Assert.True(Directory.Exists(folder));
    }

    [Fact]
    public void The_content_folder_is_the_nearest_one_above_the_start_and_else_beside_it()
    {
        string root = Path.Combine(_temp.Path, "repo");
        string start = Path.Combine(root, "src", "Wakeline", "bin", "Debug");
        Directory.CreateDirectory(start);
        Directory.CreateDirectory(Path.Combine(root, "content"));

        // The walk climbs from Debug through bin, Wakeline and src to repo, the first level that
        // has a content folder.
        Assert.Equal(Path.Combine(root, "content"), DataPaths.FindContentFolder(start));

        string lonely = Path.Combine(_temp.Path, "lonely");
        Directory.CreateDirectory(lonely);
        // The walk reaches the file system root; this assumes no "content" folder above the temp folder.
        Assert.Equal(Path.Combine(lonely, "content"), DataPaths.FindContentFolder(lonely));
    }

    [Fact]
    public void The_default_data_folder_is_named_after_the_product_the_executable_names()
    {
        // Drops the folder set by the constructor, so the name is applied to a freshly reset
        // state.
        DataPaths.Reset();
        DataPaths.ProductName = "Harbourline";

        Assert.Equal("Harbourline", Path.GetFileName(DataPaths.DefaultDataFolder()));
    }

    [Fact]
    public void An_explicit_data_folder_survives_a_later_product_name()
    {
        string folder = Path.Combine(_temp.Path, "chosen");
        DataPaths.SetDataFolder(folder);
        DataPaths.ProductName = "Harbourline";

        Assert.Equal(folder, DataPaths.DataFolder);
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("C:")]
    public void Product_names_that_are_not_one_folder_name_are_refused(string name)
    {
        // ThrowsAny also accepts types derived from ArgumentException, unlike the exact match that
        // Throws makes for Combine.
        Assert.ThrowsAny<ArgumentException>(() => DataPaths.ProductName = name);
    }
}
