using System.Text;
using Keel.Platform;

namespace Keel.Testing;

/// <summary>
/// The bookkeeping behind the logged-error guard: records the errors logged during one test, sorts them into
/// expected (matching a declared fragment) and unexpected, and at the end of the test reports what went wrong.
/// Messages may arrive from any thread.
/// </summary>
public sealed class ErrorLedger
{
    private readonly object _gate = new();
    private readonly List<string> _unexpected = [];
    private readonly List<ExpectedError> _expectations = [];
    private bool _inBody;

    /// <summary>Takes one log message; only errors (exceptions are logged as errors) are kept.</summary>
    public void Record(LogLevel level, string text)
    {
        if (level != LogLevel.Error) return;
        lock (_gate)
        {
            ExpectedError? match = FindOpenExpectation(text);
            if (match is not null)
            {
                match.Hits++;
                return;
            }
            _unexpected.Add(_inBody ? text : "(logged before the test body ran: its set-up or the previous test's clean-up) " + text);
        }
    }

    /// <summary>Errors containing <paramref name="fragment"/> are allowed until the scope is disposed, or the test ends; at least one must be logged.</summary>
    public ExpectedError Expect(string fragment)
    {
        ArgumentException.ThrowIfNullOrEmpty(fragment);
        var expectation = new ExpectedError(this, fragment);
        lock (_gate)
        {
            _expectations.Add(expectation);
        }
        return expectation;
    }

    /// <summary>Marks the start of the test body; what was logged before stays and is labelled as logged before it.</summary>
    public void BeginTest()
    {
        lock (_gate)
        {
            _inBody = true;
        }
    }

    /// <summary>Ends the test: returns the failure report (null when all is well) and starts afresh for the next test.</summary>
    public string? EndTest()
    {
        string[] errors;
        string[] missing;
        lock (_gate)
        {
            errors = _unexpected.ToArray();
            missing = _expectations.Where(e => e.Hits == 0).Select(e => e.Fragment).ToArray();
            _unexpected.Clear();
            _expectations.Clear();
            _inBody = false;
        }
        return errors.Length == 0 && missing.Length == 0 ? null : Describe(errors, missing);
    }

    internal void Close(ExpectedError expectation)
    {
        lock (_gate)
        {
            expectation.Open = false;
        }
    }

    private ExpectedError? FindOpenExpectation(string text)
    {
        foreach (ExpectedError expectation in _expectations)
        {
            if (expectation.Open && text.Contains(expectation.Fragment, StringComparison.Ordinal)) return expectation;
        }
        return null;
    }

    private static string Describe(string[] errors, string[] missing)
    {
        var report = new StringBuilder();
        if (errors.Length > 0)
        {
            report.Append(errors.Length == 1 ? "1 error was" : $"{errors.Length} errors were").AppendLine(" logged that the test did not expect:");
            foreach (string error in errors) report.Append("  - ").AppendLine(error);
        }
        foreach (string fragment in missing)
        {
            report.Append("An expected error containing \"").Append(fragment).AppendLine("\" was never logged.");
        }
        report.Append("A test that provokes an error declares it with LoggedErrors.Expect(\"part of its message\").");
        return report.ToString();
    }
}
