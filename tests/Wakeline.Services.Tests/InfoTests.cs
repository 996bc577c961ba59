/*
 * Checks that the info endpoint answers with the current time as a whole number of Unix seconds.
 */
using System.Net;
using System.Text.Json;

namespace Wakeline.Services.Tests;

public sealed class InfoTests
{
    [Fact]
    public async Task Info_answers_the_time_now_in_unix_seconds()
    {
        await using var host = await TestHost.StartAsync();

        // Reading the clock on both sides allows for a second that turns over during the request:
        // between 100 and 101, either passes.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        using var response = await host.GetAsync("/mobile/info");
        long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        long ts = body.RootElement.GetProperty("ts_int").GetInt64();
        Assert.InRange(ts, before, after);
    }
}
