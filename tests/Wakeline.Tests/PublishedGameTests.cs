/*
 * Publishes the game once with the dotnet command and runs the result from an unrelated working
 * directory, to show that it finds its content wherever it is placed. xUnit creates the
 * PublishedGame fixture and awaits InitializeAsync before the test starts, then calls DisposeAsync
 * after the class is done. The test puts its working directory under the fixture's root, so that
 * one deletion removes everything.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json.Nodes;

namespace Wakeline.Tests;

/// <summary>One framework-dependent publish of the game into a temporary folder, shared by the class's tests.</summary>
public sealed class PublishedGame : IAsyncLifetime
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("wakeline-publish-");

    /// <summary>
    /// This folder exists only after InitializeAsync has moved the publish output here.
    /// </summary>
    public string Folder => Path.Combine(_root.FullName, "game");

    public string Root => _root.FullName;

    public async Task InitializeAsync()
    {
        var repository = ChildProcess.FindAbove("Wakeline.slnx");
        var project = Path.Combine(repository, "src", "Wakeline", "Wakeline.csproj");
        var publishFolder = Path.Combine(_root.FullName, "published");
        // Node reuse and the build servers are turned off so that no build process stays behind
        // after the publish, where it could hold files or carry settings into a later build.
        var result = await ChildProcess.RunAsync(ChildProcess.DotNet,
            ["publish", project, "-c", BuiltConfiguration, "-o", publishFolder, "--nologo", "-nodeReuse:false", "--disable-build-servers"],
            repository, TimeSpan.FromMinutes(5), environment: InheritedBuildVariables());
        Assert.True(result.ExitCode == 0, $"dotnet publish failed: {result}");
        // Nothing in the output may point back at where it was published.
        Directory.Move(publishFolder, Folder);
    }

    public Task DisposeAsync()
    {
        _root.Delete(recursive: true);
        return Task.CompletedTask;
    }

    /// <summary>The configuration the tests were built in: its build is up to date, so the publish only copies.</summary>
    private static string BuiltConfiguration =>
        typeof(GameRunner).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration is { Length: > 0 } configuration ? configuration : "Release";

    /// <summary>The test run's MSBuild settings would steer the nested build; it must start as a user's would.</summary>
    private static List<KeyValuePair<string, string?>> InheritedBuildVariables()
    {
        // Each name is paired with null, which removes the variable from the child's environment
        // instead of setting it to an empty text.
        var names = new List<KeyValuePair<string, string?>>();
        foreach (DictionaryEntry variable in Environment.GetEnvironmentVariables())
        {
            var name = (string)variable.Key;
            // The prefixes are compared without regard to case, so both MSBuildSDKsPath and
            // MSBUILDSDKSPATH are removed.
            if (name.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || name.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)) names.Add(new(name, null));
        }
        return names;
    }
}

public sealed class PublishedGameTests(PublishedGame game) : IClassFixture<PublishedGame>
{
    [Fact]
    public async Task The_published_game_runs_from_another_folder_and_builds_level_one()
    {
        Assert.True(File.Exists(Path.Combine(game.Folder, "content", "race", "catalog.json")), "the publish holds no content");
        // This folder lies beside the published game and not inside it, so content looked up
        // relative to the working directory would not be found.
        var workingDirectory = Directory.CreateDirectory(Path.Combine(game.Root, "elsewhere")).FullName;
        var (program, prefix) = ChildProcess.GameIn(game.Folder);
        // The terms must be accepted before the start, in the same folder that "--data-dir tmp"
        // names relative to the working directory.
        SaveFiles.AcceptTerms(Path.Combine(workingDirectory, "tmp"));

        var result = await ChildProcess.RunAsync(program,
            [.. prefix, "--headless", "--frames", "150", "--report", "r.json", "--data-dir", "tmp"],
            workingDirectory, TimeSpan.FromMinutes(2));

        Assert.True(result.ExitCode == 0, result.ToString());
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(workingDirectory, "r.json")))!.AsObject();
        Assert.Equal(0, (int)json["errors"]!);
        // No level is given on the command line and none has been saved, so the run has to begin
        // at level 1.
        Assert.Equal(1, (int)json["level"]!);
        Assert.InRange((double)json["trackLength"]!, 300, 900);
        var log = File.ReadAllText(Path.Combine(workingDirectory, "tmp", GameRunner.LogFileName));
        Assert.DoesNotContain("[E]", log);
    }
}
