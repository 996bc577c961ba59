using System.Reflection;
using Xunit.Sdk;

namespace Keel.Testing;

/// <summary>
/// Put on a test assembly (<c>[assembly: FailOnLoggedErrors]</c>): every test in it fails when an error was logged
/// while it ran that it did not declare with <see cref="LoggedErrors.Expect"/>, and when a declared one never came.
/// The engine catches and logs what components, routines, systems and tweens throw, so without this such a fault
/// would pass unseen.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = false)]
public sealed class FailOnLoggedErrorsAttribute : BeforeAfterTestAttribute
{
    // Attributes are built before the test class, so listening starts in time for the constructor's errors.
    public FailOnLoggedErrorsAttribute() => LoggedErrors.EnsureListening();

    public override void Before(MethodInfo methodUnderTest) => LoggedErrors.BeginTest();

    public override void After(MethodInfo methodUnderTest)
    {
        string? failure = LoggedErrors.EndTest();
        if (failure is not null) throw new XunitException(failure);
    }
}
