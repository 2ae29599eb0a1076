using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Obstacles;

/// <summary>One pane pair of a glass bridge: on its first frame it picks which of its two panes gives way.</summary>
public sealed class GlassTilePair : Behaviour
{
    /// <summary>The left pane ("Platform References": drag the left platform here).</summary>
    public BrakeAblePlatform? leftPlatform;

    /// <summary>The right pane (drag the right platform here).</summary>
    public BrakeAblePlatform? rightPlatform;

    protected override void Start()
    {
        if (!leftPlatform.Exists() || !rightPlatform.Exists())
        {
            Log.Error($"[GlassPairManager] {Name} is missing platform references!");
            return;
        }

        // At exactly one half the right pane is the breakable one.
        bool leftBreaks = Random.Value > 0.5f;
        leftPlatform.isbrakeable = leftBreaks;
        rightPlatform.isbrakeable = !leftBreaks;
        Log.Info($"[GlassPairManager] {Name} - Breakable: {(leftBreaks ? "LEFT" : "RIGHT")}");
        Log.Info($"[GlassPairManager] Left.isbrakeable = {Fmt.Bool(leftPlatform.isbrakeable)}, Right.isbrakeable = {Fmt.Bool(rightPlatform.isbrakeable)}");
    }
}
