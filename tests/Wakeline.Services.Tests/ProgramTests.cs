/*
 * Starts the built program with dotnet and judges it from outside, by its output, its HTTP answers
 * and its exit code. Start launches it with redirected streams, and ListeningAddressAsync reads
 * standard output until the program names its address, which has to happen before a request can be
 * sent. One test then ends it with a signal; the other gives it a bad port and expects it to end
 * by itself.
 */
using System.Diagnostics;
using System.Net;

namespace Wakeline.Services.Tests;

/// <summary>The host as its documented command runs it: a process of its own, stopped by a signal.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task The_program_says_where_it_listens_answers_there_and_ends_cleanly_on_SIGTERM()
    {
        _folder.Write("configs/abc/default.json", """{"debug":false}""");
        // The file ends in a newline but the client sends the token without one, so the program
        // has to drop it for the request to succeed.
        string tokenFile = _folder.Write("services.token", "program-token\n");
        // Readable and writable by the owner only; the call is not supported on Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tokenFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        using var process = Start("--port", "0", "--token-file", tokenFile, "--configs", Path.Combine(_folder.Path, "configs"), "--data-dir", Path.Combine(_folder.Path, "data"));
        try
        {
            string address = await ListeningAddressAsync(process);
            using var client = new HttpClient { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(10) };
            client.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer program-token");

            using var response = await client.GetAsync("/mobile/configs/abc/1.0.0" + TestHost.Query);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("""{"debug":false}""", await response.Content.ReadAsStringAsync());

            // Process.Kill would end the program at once with no chance to shut down, so the kill
            // command sends SIGTERM instead.
            using (var kill = Process.Start("kill", ["-s", "TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync();
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Equal(0, process.ExitCode);
            string errors = await process.StandardError.ReadToEndAsync();
            Assert.Equal("", errors);
            Assert.Matches(@"^http://127\.0\.0\.1:\d+$", address);
        }
        finally
        {
            // Reached with the program still running when a step above failed; without this it
            // would outlive the test.
            if (!process.HasExited) process.Kill();
        }
    }

    [Fact]
    public async Task A_bad_option_is_one_line_and_exit_code_2()
    {
        using var process = Start("--port", "http");

        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(2, process.ExitCode);
        // Empty entries are dropped, so the final newline does not count, but a second line of
        // text would fail the comparison.
        Assert.Equal(["Wakeline.Services: --port: 'http' is not a port number from 0 to 65535"],
            (await process.StandardError.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    private static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            // Not the test process's current folder: a test of relative paths moves it into a folder it then deletes.
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Wakeline.Services.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // The child inherits this process's environment; a token variable set there must not reach
        // it.
        start.Environment.Remove(TokenSettings.EnvironmentVariable);
        return Process.Start(start)!;
    }

    private static async Task<string> ListeningAddressAsync(Process process)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // A null line means the program closed its output, normally by ending. The loop then stops
        // and the exception below carries what it wrote to standard error. A program that stays
        // silent is cut off by the 20-second deadline.
        while (await process.StandardOutput.ReadLineAsync(deadline.Token) is { } line)
        {
            if (line.StartsWith("Listening on ", StringComparison.Ordinal))
            {
                // Keep reading so the program never blocks on a full pipe.
                _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                return line["Listening on ".Length..];
            }
        }
        throw new InvalidOperationException("the program ended without saying where it listens: " + await process.StandardError.ReadToEndAsync());
    }
}
