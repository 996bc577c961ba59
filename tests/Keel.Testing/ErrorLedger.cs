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
    private readonly object gate = new();
    private readonly List<string> unexpected = [];
    private readonly List<ExpectedError> expectations = [];
    private bool inBody;

    /// <summary>Takes one log message; only errors (exceptions are logged as errors) are kept.</summary>
    public void Record(LogLevel level, string text)
    {
        if (level != LogLevel.Error) return;
        lock (gate)
        {
            ExpectedError? match = FindOpenExpectation(text);
            if (match is not null)
            {
                match.Hits++;
                return;
            }
            unexpected.Add(inBody ? text : "(logged before the test body ran: its set-up or the previous test's clean-up) " + text);
        }
    }

    /// <summary>Errors containing <paramref name="fragment"/> are allowed until the scope is disposed, or the test ends; at least one must be logged.</summary>
    public ExpectedError Expect(string fragment)
    {
        ArgumentException.ThrowIfNullOrEmpty(fragment);
        var expectation = new ExpectedError(this, fragment);
        lock (gate)
        {
            expectations.Add(expectation);
        }
        return expectation;
    }

    /// <summary>Marks the start of the test body; what was logged before stays and is labelled as logged before it.</summary>
    public void BeginTest()
    {
        lock (gate)
        {
            inBody = true;
        }
    }

    /// <summary>Ends the test: returns the failure report (null when all is well) and starts afresh for the next test.</summary>
    public string? EndTest()
    {
        string[] errors;
        string[] missing;
        lock (gate)
        {
            errors = unexpected.ToArray();
            missing = expectations.Where(e => e.Hits == 0).Select(e => e.Fragment).ToArray();
            unexpected.Clear();
            expectations.Clear();
            inBody = false;
        }
        return errors.Length == 0 && missing.Length == 0 ? null : Describe(errors, missing);
    }

    internal void Close(ExpectedError expectation)
    {
        lock (gate)
        {
            expectation.Open = false;
        }
    }

    private ExpectedError? FindOpenExpectation(string text)
    {
        foreach (ExpectedError expectation in expectations)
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
