namespace ObstacleCourse.Engine;

/// <summary>How a tween's progress is shaped over each loop.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,

    /// <summary>
    /// Fast at first, slowing to a stop: the default of every tween, since it is what the game's fill bars and
    /// motions expect when they name no easing.
    /// </summary>
    OutQuad,
}

/// <summary>What a tween does at the end of each loop but the last.</summary>
public enum LoopType
{
    /// <summary>Starts again from the start value.</summary>
    Restart,

    /// <summary>Goes back to the start value, then forward again.</summary>
    Yoyo,

    /// <summary>Goes on from where the loop ended, by the same change again.</summary>
    Incremental,
}

/// <summary>How a rotation tween reaches its target angles.</summary>
public enum RotationMode
{
    /// <summary>Each axis turns the short way round (at most 180°) to the target angle.</summary>
    Shortest,

    /// <summary>The angles are moved literally from the start to the target, so a target of 360° is a full turn.</summary>
    Beyond360,
}

internal static class Easing
{
    public static double Apply(Ease ease, double t) => ease switch
    {
        Ease.Linear => t,
        _ => t * (2.0 - t),
    };
}
