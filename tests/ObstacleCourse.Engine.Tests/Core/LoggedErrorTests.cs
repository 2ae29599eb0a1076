using System.Text.RegularExpressions;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Core;

public class LoggedErrorTests
{
    /// <summary>
    /// A component that throws every frame, or logs an error line, with or without the test saying it expects that;
    /// an expected error never excuses an exception, nor an expected exception an error. The engine is made here rather
    /// than through a test game, so that the check's verdict is read instead of failing this test.
    /// </summary>
    [Theory]
    [InlineData("throws", null, "unexpected exception in frame 1: Exception in Bad (CallProbe).Update: InvalidOperationException: boom")]
    [InlineData("throws", "exception:Exception in Bad (CallProbe).Update", null)]
    [InlineData("throws", "Exception in Bad (CallProbe).Update", "unexpected exception in frame 1")]
    [InlineData("logs", "/Bad \\(CallProbe\\)\\.Update: .*boom$/", null)]
    [InlineData("logs", "Bad (CallProbe).Update", null)]
    [InlineData("logs", "exception:Bad (CallProbe).Update", "unexpected error in frame 1: Bad (CallProbe).Update: boom")]
    [InlineData("none", "Exception in Bad (CallProbe).Update", "expected an error containing \"Exception in Bad (CallProbe).Update\", but none was logged")]
    [InlineData("none", "exception:Exception in Bad", "expected an exception containing \"Exception in Bad\", but none was logged")]
    [InlineData("throws", "something else", "unexpected exception in frame 1")]
    public void A_logged_error_fails_the_test_unless_expected_and_an_expected_one_must_come(string fault, string? expected, string? verdict)
    {
        var engine = new GameEngine();
        var log = new MemoryLog();
        engine.Log.AddSink(log);
        if (expected is ['/', .., '/'])
        {
            log.ExpectError(new Regex(expected[1..^1]));
        }
        else if (expected?.StartsWith("exception:", StringComparison.Ordinal) == true)
        {
            log.ExpectException(expected["exception:".Length..]);
        }
        else if (expected is not null)
        {
            log.ExpectError(expected);
        }

        engine.CreateObject("Bad").AddComponent<CallProbe>(p => p.onUpdate = _ =>
        {
            if (fault == "throws")
            {
                throw new InvalidOperationException("boom");
            }

            if (fault == "logs")
            {
                engine.Log.Error("Bad (CallProbe).Update: boom");
            }
        });
        engine.Step(0.02f);
        engine.Step(0.02f);

        string? problems = log.CheckErrors();

        if (verdict is null)
        {
            Assert.Null(problems);
        }
        else
        {
            Assert.StartsWith(verdict, problems);
        }
    }
}
