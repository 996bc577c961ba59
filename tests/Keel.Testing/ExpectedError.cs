namespace Keel.Testing;

/// <summary>
/// An error a test means to provoke. Disposing it ends the window in which such errors are allowed; whether one
/// was logged is checked when the test ends, so a failing test body is never masked by this check.
/// </summary>
public sealed class ExpectedError : IDisposable
{
    private readonly ErrorLedger _ledger;

    internal ExpectedError(ErrorLedger ledger, string fragment)
    {
        _ledger = ledger;
        Fragment = fragment;
    }

    public string Fragment { get; }

    /// <summary>How many logged errors this expectation took so far.</summary>
    public int Hits { get; internal set; }

    internal bool Open { get; set; } = true;

    public void Dispose() => _ledger.Close(this);
}
