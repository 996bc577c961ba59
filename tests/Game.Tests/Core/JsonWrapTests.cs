/*
 * Checks how JsonWrap reads JSON arrays and how JsonWrap2 reads arrays of arrays, including the
 * default text used when reading fails. Failures are not thrown: the reader logs a warning, so a
 * test looks at both the returned array and the captured log. Each test gets its own store and log
 * capture, which keeps the warning counts separate.
 */
namespace Game.Tests.Core;

public sealed class JsonWrapTests : IDisposable
{
    private readonly GameStore _store = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _store.Dispose();
    }

    /// <summary>
    /// A bare array and an object with an "array" member read alike. The text null and an object
    /// without that member count as an empty array, not as a failure, so no warning is logged.
    /// </summary>
    [Theory]
    [InlineData("[1,2,3]", new[] { 1, 2, 3 })]
    [InlineData("{\"array\":[4,5]}", new[] { 4, 5 })]
    [InlineData(" [ 6 ] ", new[] { 6 })]
    [InlineData("[]", new int[0])]
    [InlineData("null", new int[0])]
    [InlineData("{}", new int[0])]
    public void JsonWrapReadsArraysWrappedOrNot(string json, int[] expected)
    {
        Assert.Equal(expected, Utils.JsonWrap<int>.FromJson(json, null));
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void JsonWrapWarnsOnceAndFallsBackToTheDefault()
    {
        Assert.Empty(Utils.JsonWrap<int>.FromJson("[1,", ""));
        string warning = Assert.Single(_log.Warnings);
        // The first comma belongs to the text "[1," and the second to the message. The default is
        // empty here, so nothing stands between "default " and the line break.
        Assert.StartsWith("Failed To parse [1,, with default \nEXCEPTION:\n", warning);

        // The default is itself JSON and is parsed in place of the bad text. The failure is still
        // logged, bringing the total to two.
        Assert.Equal([7, 8], Utils.JsonWrap<int>.FromJson("oops", "[7,8]"));
        Assert.Equal(2, _log.Warnings.Count);
    }

    [Fact]
    public void JsonWrapReadsRecords()
    {
        SaveManager.UserSave[] saves = Utils.JsonWrap<SaveManager.UserSave>.FromJson("[{\"level\":2},{}]", null);

        // A record without the member reads as 0, the type's default.
        Assert.Equal([2, 0], saves.Select(s => s.level));
    }

    [Theory]
    [InlineData("[[1,2],[3]]")]
    [InlineData(" [ [1, 2] , [3] ] ")]
    public void JsonWrap2ReadsArraysOfArrays(string json)
    {
        int[][] arrays = Utils.JsonWrap2<int>.FromJson(json, null);

        Assert.Equal([[1, 2], [3]], arrays);
        Assert.Empty(_log.Warnings);
    }

    /// <summary>
    /// Reading stops at the first empty inner array and returns what came before it. In the last
    /// row [3] is lost and two arrays remain. The comparison is case-sensitive, so the two
    /// spellings tell an empty outer array from an empty inner one.
    /// </summary>
    [Theory]
    [InlineData("[]", "Bad Parse", 0)]
    [InlineData("[[1],[]]", "BAD PARSE", 1)]
    [InlineData("[[1],[2],[],[3]]", "BAD PARSE", 2)]
    public void JsonWrap2KeepsTheArraysReadBeforeAnEmptyOne(string json, string error, int kept)
    {
        int[][] arrays = Utils.JsonWrap2<int>.FromJson(json, "");

        Assert.Equal(kept, arrays.Length);
        Assert.Equal("Failed To parse " + json + ", with default \nEXCEPTION:\n" + error, Assert.Single(_log.Warnings));
    }

    [Theory]
    [InlineData("x[[1,2],[3]]y")]
    [InlineData("{\"array\":[[1,2],[3]]}")]
    [InlineData("")]
    public void JsonWrap2GivesNothingForTextItCannotRead(string json)
    {
        Assert.Empty(Utils.JsonWrap2<int>.FromJson(json, null));
        // Looks at the last warning only, since one call can log more than one.
        Assert.StartsWith("Failed To parse " + json + ", with default \nEXCEPTION:\n", _log.Warnings[^1]);
    }

    [Fact]
    public void JsonWrap2StopsAtAnInnerArrayOfTheWrongType()
    {
        Assert.Equal([[1, 2]], Utils.JsonWrap2<int>.FromJson("[[1,2],[3.5]]", null));
        // The inner array is reported first with its own text, then the outer one. The array read
        // before it, [1,2], is kept.
        Assert.Equal(2, _log.Warnings.Count);
        Assert.StartsWith("Failed To parse [3.5], with default \nEXCEPTION:\n", _log.Warnings[0]);
        Assert.EndsWith("\nEXCEPTION:\nBAD PARSE", _log.Warnings[1]);
    }

    [Fact]
    public void JsonWrap2FallsBackToTheDefault()
    {
        Assert.Equal([[9]], Utils.JsonWrap2<int>.FromJson("no arrays here", "[[9]]"));
        Assert.NotEmpty(_log.Warnings);
    }

    /// <summary>
    /// Brackets inside a string must not open or close an array, and an escaped quote must not end
    /// the string, or the text would be cut in the wrong place.
    /// </summary>
    [Fact]
    public void JsonWrap2ReadsStringsHoldingBracketsAndQuotes()
    {
        string[][] arrays = Utils.JsonWrap2<string>.FromJson("[[\"a]\",\"b\\\"c\"],[\"[d\"]]", null);

        Assert.Equal([["a]", "b\"c"], ["[d"]], arrays);
        Assert.Empty(_log.Warnings);
    }
}
