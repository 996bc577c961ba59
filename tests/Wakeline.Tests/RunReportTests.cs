/*
 * Writes a report whose extra fields hold infinities and NaN, at the top level and nested in an
 * array and an object, then parses the file back to see each turned into null.
 */
using System.Text.Json.Nodes;
using Wakeline;

namespace Wakeline.Tests;

public class RunReportTests
{
    [Fact]
    public void A_field_that_is_not_a_finite_number_is_written_as_null()
    {
        using var dir = new TempDirectory("wakeline-report-");
        var report = new RunReport();
        report.Extra["trackLength"] = double.PositiveInfinity;
        report.Extra["speeds"] = new JsonArray(1.5, double.NaN, float.NegativeInfinity);
        report.Extra["boat"] = new JsonObject { ["lap"] = float.NaN, ["place"] = 2 };

        report.Write(dir.File("r.json"));

        var json = JsonNode.Parse(File.ReadAllText(dir.File("r.json")))!.AsObject();
        Assert.Null(json["trackLength"]);
        // The indexer also gives null for a missing key, so this proves the field was written.
        Assert.True(json.ContainsKey("trackLength"));
        Assert.Equal("[1.5,null,null]", json["speeds"]!.ToJsonString());
        Assert.Equal("""{"lap":null,"place":2}""", json["boat"]!.ToJsonString());
    }
}
