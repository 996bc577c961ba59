/*
 * Runs a real host with faults switched on and checks what a client sees of each one. Modes come
 * either from a FaultModes object handed to TestHost.StartAsync or from a POST to the control path
 * while the host runs. RequestFor builds a good request for an endpoint and ExpectFaultAsync
 * decides whether the outcome fits the mode. The remaining tests cover control requests that must
 * be rejected, the stop of a host that still holds stalled requests, and which addresses may use
 * the control endpoint.
 */
using System.Net;
using System.Text.Json;

namespace Wakeline.Services.Tests;

public sealed class FaultTests
{
    public static TheoryData<ServicesEndpoint, FaultMode> EndpointsAndModes()
    {
        var data = new TheoryData<ServicesEndpoint, FaultMode>();
        foreach (var endpoint in FaultModes.Endpoints)
        {
            // Normal is left out because ExpectFaultAsync has no case for it: the switch would
            // fall through and pass without sending anything.
            foreach (var mode in new[] { FaultMode.Fail, FaultMode.Stall, FaultMode.ServerError, FaultMode.Garbage }) data.Add(endpoint, mode);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EndpointsAndModes))]
    public async Task A_faulty_endpoint_fails_as_its_mode_says_and_the_others_answer(ServicesEndpoint endpoint, FaultMode mode)
    {
        var modes = new FaultModes();
        modes.Set(endpoint, mode);
        // The config file lets the configs endpoint answer with success when it is one of the
        // endpoints left working.
        await using var host = await TestHost.StartAsync(f => f.Write($"configs/{TestHost.GameId}/default.json", """{"debug":true}"""), modes);
        // Only the stalled request needs a client that gives up soon; the rest must not fail for a slow machine.
        using var impatient = new HttpClient { BaseAddress = host.Host.Address, Timeout = TimeSpan.FromMilliseconds(300) };
        var client = mode == FaultMode.Stall ? impatient : host.Client;

        await ExpectFaultAsync(mode, () => client.SendAsync(RequestFor(host, endpoint)));

        // This must come before the loop, which posts a real event whenever the events endpoint is
        // not the faulty one. For the faulty events endpoint it shows that the failed post was not
        // counted.
        Assert.Equal(0, host.Host.Events.Total);
        foreach (var other in FaultModes.Endpoints.Where(e => e != endpoint))
        {
            using var response = await host.Client.SendAsync(RequestFor(host, other));
            Assert.True(response.IsSuccessStatusCode, $"{other}: {response.StatusCode}");
        }
    }

    [Fact]
    public async Task The_control_endpoint_changes_the_modes_while_the_host_runs()
    {
        await using var host = await TestHost.StartAsync(f => f.Write($"configs/{TestHost.GameId}/default.json", "{}"));

        // Naming an endpoint changes that one alone, and the reply gives the modes of all three
        // after the change.
        using (var set = await host.PostAsync(ServicesHost.ControlPath, """{"endpoint":"info","mode":"500"}"""))
            Assert.Equal("""{"configs":"normal","info":"500","events":"normal"}""", await set.Content.ReadAsStringAsync());
        using (var info = await host.GetAsync("/mobile/info")) Assert.Equal(HttpStatusCode.InternalServerError, info.StatusCode);
        using (var configs = await host.GetAsync(TestHost.ConfigPath())) Assert.Equal(HttpStatusCode.OK, configs.StatusCode);

        // Without an endpoint the mode goes to all of them. The control path itself keeps
        // answering, which is what lets the later request set them back to normal.
        using (var all = await host.PostAsync(ServicesHost.ControlPath, """{"mode":"garbage"}""")) Assert.Equal(HttpStatusCode.OK, all.StatusCode);
        using (var shown = await host.GetAsync(ServicesHost.ControlPath))
            Assert.Equal("""{"configs":"garbage","info":"garbage","events":"garbage"}""", await shown.Content.ReadAsStringAsync());
        await ExpectFaultAsync(FaultMode.Garbage, () => host.GetAsync(TestHost.ConfigPath()));

        using (var back = await host.PostAsync(ServicesHost.ControlPath, """{"mode":"normal"}""")) Assert.Equal(HttpStatusCode.OK, back.StatusCode);
        using (var info = await host.GetAsync("/mobile/info")) Assert.Equal(HttpStatusCode.OK, info.StatusCode);
    }

    /// <summary>
    /// The cases are an unknown mode, an unknown endpoint, a mode holding an endpoint=mode pair, a
    /// number where a string belongs (twice), JSON that is not an object, and text that is not
    /// JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"mode":"slow"}""")]
    [InlineData("""{"endpoint":"ads","mode":"500"}""")]
    [InlineData("""{"mode":"info=500"}""")]
    [InlineData("""{"endpoint":3,"mode":"500"}""")]
    [InlineData("""{"mode":500}""")]
    [InlineData("""["stall"]""")]
    [InlineData("stall")]
    public async Task A_control_request_it_cannot_read_changes_nothing(string body)
    {
        await using var host = await TestHost.StartAsync();

        using var response = await host.PostAsync(ServicesHost.ControlPath, body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.All(FaultModes.Endpoints, e => Assert.Equal(FaultMode.Normal, host.Host.Modes[e]));
    }

    [Fact]
    public async Task Stopping_the_host_releases_stalled_requests()
    {
        var modes = new FaultModes();
        modes.SetAll(FaultMode.Stall);
        await using var host = await TestHost.StartAsync(modes: modes);
        // With no client timeout, only the host's stop can end these requests.
        using var patient = new HttpClient { BaseAddress = host.Host.Address, Timeout = Timeout.InfiniteTimeSpan };
        var requests = new[]
        {
            patient.SendAsync(host.Request(HttpMethod.Get, "/mobile/info")),
            patient.SendAsync(host.Request(HttpMethod.Get, TestHost.ConfigPath())),
            patient.SendAsync(host.Request(HttpMethod.Post, "/mobile/events", Events.Body().ToJsonString())),
        };
        // Wait until the host counts all three as stalled. Stopping earlier could meet a request
        // that has not arrived yet, and its failure would say nothing about releasing stalled
        // ones. After 10 seconds the delay throws and ends the test.
        using (var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
        {
            while (host.Host.StalledRequests < requests.Length) await Task.Delay(10, deadline.Token);
        }

        // Disposed here to stop the host under test, and once more by the await using at the end.
        // The second pass finds the folder gone, which TestFolder.Dispose swallows as an
        // IOException.
        await host.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));

        // A request still hanging makes WaitAsync throw a TimeoutException, which is not the
        // expected type and so fails the test.
        foreach (var request in requests)
            await Assert.ThrowsAsync<HttpRequestException>(() => request.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, host.Host.StalledRequests);
    }

    /// <summary>
    /// The whole 127.x.x.x range counts as this machine, as do ::1 and an IPv4 loopback address
    /// mapped into IPv6. Private and link-local addresses do not, and neither does a caller with no
    /// known address.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.8.9.10", true)]
    [InlineData("::1", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("10.0.0.7", false)]
    [InlineData("::ffff:192.168.1.2", false)]
    [InlineData("fe80::1", false)]
    public void Only_callers_on_this_machine_reach_the_control_endpoint(string address, bool allowed)
    {
        Assert.Equal(allowed, ControlAccess.Allows(IPAddress.Parse(address)));
        Assert.False(ControlAccess.Allows(null));
    }

    /// <summary>
    /// Builds a new message on each call, since an HttpRequestMessage can be sent only once. The
    /// last arm takes the events endpoint and any value not named above it.
    /// </summary>
    private static HttpRequestMessage RequestFor(TestHost host, ServicesEndpoint endpoint) => endpoint switch
    {
        ServicesEndpoint.Configs => host.Request(HttpMethod.Get, TestHost.ConfigPath()),
        ServicesEndpoint.Info => host.Request(HttpMethod.Get, "/mobile/info"),
        _ => host.Request(HttpMethod.Post, "/mobile/events", Events.Body().ToJsonString()),
    };

    private static async Task ExpectFaultAsync(FaultMode mode, Func<Task<HttpResponseMessage>> send)
    {
        switch (mode)
        {
            case FaultMode.Fail:
                await Assert.ThrowsAsync<HttpRequestException>(send);
                break;
            case FaultMode.Stall:
                // HttpClient reports its own timeout as a TaskCanceledException with a
                // TimeoutException inside; the inner type tells it from other cancellations.
                var timedOut = await Assert.ThrowsAsync<TaskCanceledException>(send);
                Assert.IsType<TimeoutException>(timedOut.InnerException);
                break;
            case FaultMode.ServerError:
                using (var response = await send()) Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
                break;
            case FaultMode.Garbage:
                using (var response = await send())
                {
                    // Status and content type look like a good answer, so only reading the body
                    // reveals the fault.
                    Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                    Assert.Equal("application/json", response.Content.Headers.ContentType!.MediaType);
                    string body = await response.Content.ReadAsStringAsync();
                    // An empty body would fail to parse too, so it is ruled out first.
                    Assert.NotEmpty(body);
                    // ThrowsAny, because the parser throws a type derived from JsonException.
                    Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(body));
                }
                break;
        }
    }
}
