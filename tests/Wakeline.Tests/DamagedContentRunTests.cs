using System.Text.Json.Nodes;

namespace Wakeline.Tests;

/// <summary>The real program beside a damaged copy of its content: the run fails, and says which file and where.</summary>
public class DamagedContentRunTests
{
    private static readonly TimeSpan Deadline = TimeSpan.FromMinutes(2);

    /// <summary>A copy of the built program's files in <paramref name="folder"/>, beside the content copy there.</summary>
    internal static string CopyProgramTo(string folder)
    {
        foreach (var file in Directory.GetFiles(AppContext.BaseDirectory))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        ContentCopy.CopyFolder(Path.Combine(AppContext.BaseDirectory, "runtimes"), Path.Combine(folder, "runtimes"));
        return Path.Combine(folder, "Wakeline");
    }

    internal static ContentCopy ShippedContent() => new(Path.Combine(AppContext.BaseDirectory, "content"));

    [Fact]
    public async Task A_damaged_content_file_fails_a_headless_run_with_one_line_naming_the_file_and_the_place()
    {
        using var content = ShippedContent().Replace("segments/straight.json",
            """{ "position": [0, 0, 60], "heading": [0, 0, 1] }""", """{ "position": [0, 0, 0], "heading": [0, 0, 1] }""");
        var game = CopyProgramTo(content.Root);
        var report = Path.Combine(content.Root, "r.json");
        // Consent given before, so the only line is the failure's.
        SaveFiles.AcceptTerms(Path.Combine(content.Root, "data"));

        var result = await ChildProcess.RunAsync(game,
            ["--headless", "--frames", "600", "--report", report, "--data-dir", Path.Combine(content.Root, "data")], content.Root, Deadline);

        Assert.True(result.ExitCode == GameRunner.FailedRunExitCode, result.ToString());
        var line = Assert.Single(result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("[E] The game's content could not be loaded: segments/straight.json: $.children[0].components[0].points[1]: control point 1 is at the same place as point 0", line);
        var json = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        Assert.Equal(1, (int)json["errors"]!);
        Assert.StartsWith("segments/straight.json: $.children[0].components[0].points[1]: ", (string)json["loadFailure"]!);
        Assert.InRange((int)json["frames"]!, 1, 10);
    }
}
