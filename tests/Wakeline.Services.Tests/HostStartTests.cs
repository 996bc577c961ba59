/*
 * Checks that ServicesHost.StartAsync fails with a fitting exception when its port is taken or an
 * option is unusable. Options builds a set that is valid except for what the caller overrides, so
 * each failure has one cause.
 */
using System.Net;
using System.Net.Sockets;

namespace Wakeline.Services.Tests;

public sealed class HostStartTests : IDisposable
{
    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_port_in_use_fails_the_start_and_leaves_the_port_to_its_owner()
    {
        // Port 0 lets the system pick a free port; the number can be read only after Start.
        using var owner = new TcpListener(IPAddress.Loopback, 0);
        owner.Start();
        int port = ((IPEndPoint)owner.LocalEndpoint).Port;

        await Assert.ThrowsAnyAsync<IOException>(() => ServicesHost.StartAsync(Options(port)));

        // The listener must still take connections after the failed start.
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, port);
        Assert.True(client.Connected);
    }

    [Fact]
    public async Task Options_it_cannot_run_with_fail_the_start()
    {
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => ServicesHost.StartAsync(Options(0, configs: Path.Combine(_folder.Path, "missing"))));
        await Assert.ThrowsAsync<ArgumentException>(() => ServicesHost.StartAsync(Options(0, token: "a b")));
        // 70000 lies above 65535, the highest port number.
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => ServicesHost.StartAsync(Options(70000)));
    }

    private ServicesHostOptions Options(int port, string? configs = null, string token = "token") => new()
    {
        Token = token,
        ConfigsFolder = configs ?? Directory.CreateDirectory(Path.Combine(_folder.Path, "configs")).FullName,
        DataFolder = Path.Combine(_folder.Path, "data"),
        Port = port,
        LoggerProvider = new CapturedLog(),
    };
}
