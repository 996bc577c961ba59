using Keel.Platform;

namespace Keel.Testing;

/// <summary>
/// The process-wide ledger of logged errors, listening to the log from the first use to the end of the process,
/// so errors logged by a test class's constructor or on other threads (audio, HTTP) are seen too.
/// </summary>
public static class LoggedErrors
{
    private static readonly ErrorLedger Ledger = CreateListeningLedger();

    /// <summary>
    /// Declares an error the running test provokes: logged errors containing <paramref name="fragment"/> do not fail
    /// it, and the test fails if none is logged. Dispose to allow them only within a block; otherwise they are
    /// allowed to the end of the test.
    /// </summary>
    public static ExpectedError Expect(string fragment) => Ledger.Expect(fragment);

    internal static void BeginTest() => Ledger.BeginTest();

    internal static string? EndTest() => Ledger.EndTest();

    /// <summary>Makes sure the ledger listens (first use of the type subscribes it).</summary>
    internal static void EnsureListening() => _ = Ledger;

    private static ErrorLedger CreateListeningLedger()
    {
        var ledger = new ErrorLedger();
        Log.MessageLogged += ledger.Record;
        return ledger;
    }
}
