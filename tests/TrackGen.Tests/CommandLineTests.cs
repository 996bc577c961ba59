/*
 * Calls GeneratorCommand.Run in-process with string writers in place of the console, then checks
 * the returned exit code and both texts. The codes expected are 2 for arguments that cannot be
 * run, 0 for success and 1 when the content differs from the generator. xUnit creates a new
 * instance for each test case, so the writers and the temporary folder start empty.
 */
namespace TrackGen.Tests;

/// <summary>The generators' shared command line, driven through TrackGen: its options, its output streams and its exit codes.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("trackgen-cli-");
    private readonly StringWriter _output = new();
    private readonly StringWriter _errors = new();

    public void Dispose() => _temp.Delete(recursive: true);

    /// <summary>
    /// An option is not accepted as the folder for --out, nor is a blank, and --check cannot be
    /// combined with --out.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--out")]
    [InlineData("--out", "--check")]
    [InlineData("--out", " ")]
    [InlineData("--check", "--out", "x")]
    public void Arguments_it_cannot_run_print_the_usage_and_exit_2(params string[] args)
    {
        Assert.Equal(2, GeneratorCommand.Run(ContentGenerator.Tool, args, _output, _errors));

        Assert.Contains($"TrackGen: cannot run '{string.Join(' ', args)}'.", _errors.ToString());
        Assert.Contains("Usage: TrackGen [--out DIR | --check]", _errors.ToString());
        Assert.Empty(_output.ToString());
    }

    [Fact]
    public void Out_writes_the_generated_files_into_the_folder_and_logs_the_levels()
    {
        string folder = Path.Combine(_temp.FullName, "out");

        Assert.Equal(0, GeneratorCommand.Run(ContentGenerator.Tool, ["--out", folder], _output, _errors));

        Assert.True(File.Exists(Path.Combine(folder, "levels", "level_01.json")));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories));
        Assert.Contains("level_01: ", _output.ToString());
        Assert.Empty(_errors.ToString());
    }

    [Fact]
    public void Check_passes_on_the_committed_content_and_fails_naming_a_file_that_is_not_committed()
    {
        // Compares with the real committed content, so a change to the generator fails here until
        // the content is generated again.
        Assert.Equal(0, GeneratorCommand.Run(ContentGenerator.Tool, ["--check"], _output, _errors));
        Assert.Equal("content/ matches the generator.\n", _output.ToString());
        Assert.Empty(_errors.ToString());

        // The copy replaces only WriteTo: it runs the real generation, then adds one file that the
        // committed folder lacks.
        var extraFile = ContentGenerator.Tool with
        {
            WriteTo = (folder, log) =>
            {
                var result = ContentGenerator.WriteTo(folder, log);
                result.Write("levels/level_99.json", "{}"u8.ToArray());
                return result;
            },
        };
        // The writers keep the first run's text, so the check for empty errors has to stay ahead
        // of this run.
        Assert.Equal(1, GeneratorCommand.Run(extraFile, ["--check"], _output, _errors));
        Assert.Contains("content/ is out of step with tools/TrackGen", _errors.ToString());
        Assert.Contains("  generated but not committed: levels/level_99.json\n", _errors.ToString());
    }
}
