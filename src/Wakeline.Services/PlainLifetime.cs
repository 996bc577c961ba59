using Microsoft.Extensions.Hosting;

namespace Wakeline.Services;

/// <summary>A host lifetime that neither waits for nor listens to the console: starting and stopping are the caller's.</summary>
internal sealed class PlainLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
