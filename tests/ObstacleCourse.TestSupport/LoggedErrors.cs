using System.Collections.Concurrent;
using System.Reflection;
using System.Text.RegularExpressions;
using ObstacleCourse.Engine;
using Xunit;
using Xunit.v3;

namespace ObstacleCourse.TestSupport;

/// <summary>
/// The error lines a test game is allowed to log: each expectation is a text the line contains or a pattern it
/// matches, and says whether the line tells of an exception (an exception caught from a component call is one) or is
/// a plain error, so an expected error never excuses an exception with the same words. At the end of the test every
/// error line must be expected, and every expectation must have been met by at least one line.
/// </summary>
internal sealed class ErrorExpectations
{
    private readonly List<(string What, bool Exception, Func<string, bool> Matches)> _expected = [];

    internal void Add(string what, bool exception, Func<string, bool> matches) => _expected.Add((what, exception, matches));

    /// <summary>What is wrong with the log, or null when it holds exactly the errors expected.</summary>
    internal string? Check(IEnumerable<LogEntry> entries)
    {
        var problems = new List<string>();
        var errors = entries.Where(e => e.Level == LogLevel.Error).ToList();
        foreach (var error in errors)
        {
            if (!_expected.Any(x => Meets(x, error)))
            {
                problems.Add($"unexpected {Kind(error.IsException)} in frame {error.Frame}: {error.Message}");
            }
        }

        foreach (var expected in _expected)
        {
            if (!errors.Any(e => Meets(expected, e)))
            {
                problems.Add($"expected an {Kind(expected.Exception)} {expected.What}, but none was logged");
            }
        }

        return problems.Count == 0 ? null : string.Join(Environment.NewLine, problems);
    }

    private static bool Meets((string What, bool Exception, Func<string, bool> Matches) expected, LogEntry error) =>
        expected.Exception == error.IsException && expected.Matches(error.Message);

    private static string Kind(bool exception) => exception ? "exception" : "error";
}

/// <summary>
/// Fails a test whose test games (or other runs it watches, such as the host's) logged an error it did not expect, or
/// did not log one it expected (<see cref="MemoryLog.ExpectError(string)"/>). Each test project applies it to its
/// whole assembly.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class FailOnLoggedErrorsAttribute : BeforeAfterTestAttribute
{
    private static readonly ConcurrentDictionary<string, List<Func<string?>>> Checks = new();

    public override void After(MethodInfo methodUnderTest, IXunitTest test)
    {
        if (!Checks.TryRemove(test.UniqueID, out var checks))
        {
            return;
        }

        var problems = checks.Select(check => check()).OfType<string>().ToList();
        if (problems.Count > 0)
        {
            throw new LoggedErrorException(string.Join(Environment.NewLine, problems));
        }
    }

    /// <summary>Watches the game for the test now running (a game made outside a test is not watched).</summary>
    internal static void Watch(TestGame game) => Watch(game.Log.CheckErrors);

    /// <summary>
    /// Runs the check when the test now running ends: it says what is wrong with the error lines of something the
    /// test ran, or null when they are those expected.
    /// </summary>
    public static void Watch(Func<string?> check)
    {
        if (TestContext.Current.Test is { } test)
        {
            var list = Checks.GetOrAdd(test.UniqueID, static _ => []);
            lock (list)
            {
                list.Add(check);
            }
        }
    }
}

public sealed class LoggedErrorException(string message) : Exception(message)
{
}
