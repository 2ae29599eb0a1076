using System.Numerics;
using static ObstacleCourse.Host.Scripting.ScriptSteps;

namespace ObstacleCourse.Host.Scripting;

/// <summary>The finger on the interface: drags on interface objects such as the character preview's touch area.</summary>
internal static partial class ScriptCommands
{
    /// <summary>Drags on the object from one screen position to another over the given seconds, and waits for the release.</summary>
    private static IScriptStep DragOn(string path, Vector2 from, Vector2 to, double seconds) =>
        Now(c =>
        {
            var target = c.Engine.FindIncludingInactive(path) ?? throw new ScriptFailure($"no object \"{path}\"");
            if (!target.ActiveInHierarchy)
            {
                throw new ScriptFailure($"cannot drag on \"{path}\": it is not active in the hierarchy");
            }

            if (!c.Engine.Pointer.Drag(target, from, to, (float)seconds))
            {
                throw new ScriptFailure($"cannot drag on \"{path}\": the pointer is busy");
            }
        }).Then(Until(
            c => !c.Engine.Pointer.IsGesturing,
            seconds + 1,
            _ => throw new ScriptFailure($"the drag on \"{path}\" did not end within {Seconds(seconds + 1)}")));
}
