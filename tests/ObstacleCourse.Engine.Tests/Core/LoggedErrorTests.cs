using System.Text.RegularExpressions;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Core;

public class LoggedErrorTests
{
    /// <summary>
    /// A component that throws every frame, with or without the test saying it expects that. The engine is made
    /// here rather than through a test game, so that the check's verdict is read instead of failing this test.
    /// </summary>
    [Theory]
    [InlineData(true, null, "unexpected error in frame 1: Exception in Bad (CallProbe).Update: InvalidOperationException: boom")]
    [InlineData(true, "Exception in Bad (CallProbe).Update", null)]
    [InlineData(true, "/Bad \\(CallProbe\\)\\.Update: .*boom$/", null)]
    [InlineData(false, "Exception in Bad (CallProbe).Update", "expected an error containing \"Exception in Bad (CallProbe).Update\", but none was logged")]
    [InlineData(true, "something else", "unexpected error in frame 1")]
    public void A_logged_error_fails_the_test_unless_expected_and_an_expected_one_must_come(bool throws, string? expected, string? verdict)
    {
        var engine = new GameEngine();
        var log = new MemoryLog();
        engine.Log.AddSink(log);
        if (expected is ['/', .., '/'])
        {
            log.ExpectError(new Regex(expected[1..^1]));
        }
        else if (expected is not null)
        {
            log.ExpectError(expected);
        }

        engine.CreateObject("Bad").AddComponent<CallProbe>(p => p.onUpdate = _ =>
        {
            if (throws)
            {
                throw new InvalidOperationException("boom");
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
