/*
 * Posts events to a running host and compares what it keeps in three places: the journal file, the
 * list it returns and its running total. Accepted events must appear once in each, while refused
 * ones must leave no trace. AssertRecord compares a journal line with the body that was sent, and
 * MalformedBodies supplies the bodies to be refused. The remaining tests cover the size limit, the
 * length of the list and simultaneous senders.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wakeline.Services.Tests;

public sealed class EventTests
{
    [Fact]
    public async Task Events_are_appended_to_the_file_and_listed_in_the_order_received()
    {
        const string earlier = """{"received_ts":1,"event":"app_start","payload":{},"fps":""}""";
        // The line is in the file before the host starts, so finding it first afterwards shows
        // that the host appends and does not overwrite.
        await using var host = await TestHost.StartAsync(f => f.Write("data/" + EventJournal.FileName, earlier + "\n"));
        // The line break in the context and the indented body sent below must both end up on a
        // single journal line; otherwise the count of three lines fails.
        var first = Events.Body("level_start", Events.Payload(level: 4, context: "line one\nline two"));
        var second = Events.Body("ping", Events.Payload(level: 0), fps: "[60,59,60]");

        // Taken in whole seconds before the first post, as the lower bound for both receive times.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        using (var r = await host.PostAsync("/mobile/events", first.ToJsonString(new JsonSerializerOptions { WriteIndented = true })))
            Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        using (var r = await host.PostAsync("/mobile/events", second.ToJsonString()))
            Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);

        var lines = File.ReadAllLines(host.Host.Events.FilePath);
        Assert.Equal(3, lines.Length);
        Assert.Equal(earlier, lines[0]);
        AssertRecord(lines[1], "level_start", first, "", before);
        AssertRecord(lines[2], "ping", second, "[60,59,60]", before);

        using var listed = await host.GetAsync("/mobile/events");
        var list = JsonNode.Parse(await listed.Content.ReadAsStringAsync())!;
        // The file has three lines but the total is 2: the line from before the start is not
        // counted.
        Assert.Equal(2, (long)list["total"]!);
        var events = list["events"]!.AsArray();
        Assert.Equal(["level_start", "ping"], events.Select(e => (string)e!["event"]!));
        // The entry written out again must equal the journal line exactly, so both have the same
        // keys in the same order and no extra white space.
        Assert.Equal(lines[1], events[0]!.ToJsonString());
    }

    [Fact]
    public async Task The_list_keeps_the_latest_events_and_the_file_keeps_them_all()
    {
        // With room for two, the third event pushes "one" out of the list, while the total and the
        // file still count three.
        await using var host = await TestHost.StartAsync(eventsKept: 2);

        foreach (var name in new[] { "one", "two", "three" })
        {
            using var r = await host.PostAsync("/mobile/events", Events.Body(name).ToJsonString());
            Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        }

        using var listed = await host.GetAsync("/mobile/events");
        var list = JsonNode.Parse(await listed.Content.ReadAsStringAsync())!;
        Assert.Equal(3, (long)list["total"]!);
        Assert.Equal(["two", "three"], list["events"]!.AsArray().Select(e => (string)e!["event"]!));
        Assert.Equal(3, File.ReadAllLines(host.Host.Events.FilePath).Length);
    }

    public static TheoryData<string> MalformedBodies()
    {
        var data = new TheoryData<string> { "not json", "[1]", """{"payload":{}}""", "" };
        // From here most bodies start out valid and have one thing broken, so a refusal points to
        // that rule: a blank in the name, a name one character too long, no payload, a payload
        // inside an array.
        data.Add(Events.Body("level start").ToJsonString());
        data.Add(Events.Body(new string('a', EventBody.MaxNameLength + 1)).ToJsonString());
        data.Add(new JsonObject { ["event"] = "level_start" }.ToJsonString());
        data.Add(new JsonObject { ["event"] = "level_start", ["payload"] = new JsonArray(Events.Payload()) }.ToJsonString());
        var withoutDeviceId = Events.Payload();
        withoutDeviceId.Remove("device_id");
        data.Add(Events.Body(payload: withoutDeviceId).ToJsonString());
        // Wrong kinds for single fields: text for a number, a fraction for a whole number, a
        // number for a boolean, and null for text.
        foreach (var (key, value) in new (string, JsonNode?)[] { ("level", "3"), ("stage", 1.5), ("revenue", "0"), ("batch_mode", 1), ("context", null) })
        {
            // A fresh payload for each case keeps the earlier faults out; a JsonNode can also have
            // only one parent, so it could not go into a second body.
            var payload = Events.Payload();
            payload[key] = value;
            data.Add(Events.Body(payload: payload).ToJsonString());
        }
        var body = Events.Body();
        body["fps"] = 60;
        data.Add(body.ToJsonString());
        return data;
    }

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task A_malformed_event_is_refused_and_not_kept(string body)
    {
        await using var host = await TestHost.StartAsync();

        using var response = await host.PostAsync("/mobile/events", body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(0, host.Host.Events.Total);
        // A refusal must not even create the journal, so the file may appear only with an accepted
        // event.
        Assert.False(File.Exists(host.Host.Events.FilePath));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_event_over_the_size_limit_is_refused_whether_or_not_its_length_is_declared(bool chunked)
    {
        await using var host = await TestHost.StartAsync();
        // The context alone is as long as the limit, so the fields around it push the body over.
        // The fitting body leaves 1000 bytes for them, each x being one byte in UTF-8.
        string body = Events.Body(payload: Events.Payload(context: new string('x', ServicesHostOptions.DefaultMaxEventBytes))).ToJsonString();
        string fits = Events.Body(payload: Events.Payload(context: new string('x', ServicesHostOptions.DefaultMaxEventBytes - 1000))).ToJsonString();

        var request = host.Request(HttpMethod.Post, "/mobile/events", body);
        // A chunked request declares no length, so the host can notice the excess only while
        // reading the body.
        if (chunked) request.Headers.TransferEncodingChunked = true;
        using var response = await host.Client.SendAsync(request);
        using var fitting = await host.PostAsync("/mobile/events", fits);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, fitting.StatusCode);
        Assert.Equal(1, host.Host.Events.Total);
    }

    [Fact]
    public async Task Events_sent_at_the_same_time_each_arrive_as_one_whole_line()
    {
        await using var host = await TestHost.StartAsync();
        const int count = 40;

        var sends = Enumerable.Range(0, count).Select(async i =>
        {
            using var r = await host.PostAsync("/mobile/events", Events.Body("e" + i, Events.Payload(context: new string((char)('a' + i % 26), 3000))).ToJsonString());
            return r.StatusCode;
        });
        // Select is lazy: the requests start as WhenAll enumerates them, each running to its first
        // await before the next begins, so they overlap.
        var statuses = await Task.WhenAll(sends);

        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.NoContent, s));
        var lines = File.ReadAllLines(host.Host.Events.FilePath);
        Assert.Equal(count, lines.Length);
        // Parsing fails if two writers mixed their text within a line. Arrival order is open, so
        // both name lists are sorted as text before they are compared.
        var names = lines.Select(l => JsonNode.Parse(l)!["event"]!.GetValue<string>()).Order().ToArray();
        Assert.Equal(Enumerable.Range(0, count).Select(i => "e" + i).Order(), names);
    }

    private static void AssertRecord(string line, string name, JsonObject sent, string fps, long notBefore)
    {
        var record = JsonNode.Parse(line)!;
        Assert.Equal(name, (string)record["event"]!);
        // Compares by value, so the order of keys and the white space sent do not matter.
        Assert.True(JsonNode.DeepEquals(sent["payload"], record["payload"]), line);
        // The caller passes "" for a body sent without fps, as the record holds an empty text
        // then.
        Assert.Equal(fps, (string)record["fps"]!);
        Assert.InRange((long)record["received_ts"]!, notBefore, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }
}
