using System.Globalization;
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.SceneData;
using static ObstacleCourse.Host.Scripting.ScriptSteps;

namespace ObstacleCourse.Host.Scripting;

/// <summary>The commands that play the game as a player would: the touch controls, scene loads, and checks of what the player sees.</summary>
internal static partial class ScriptCommands
{
    /// <summary>How close an animator's float parameter must be to the value an expect line names.</summary>
    public const float AnimFloatTolerance = 1e-3f;

    private const double LoadTimeout = 5;

    /// <summary>The kinds of expect line: how many arguments each takes after the kind, and its parser.</summary>
    private static readonly Dictionary<string, (int Arguments, string Usage, Func<ScriptLine, IScriptStep> Parse)> Expectations = new(StringComparer.Ordinal)
    {
        ["position"] = (7, "expect position <path> <minx> <miny> <minz> <maxx> <maxy> <maxz>", ExpectPosition),
        ["anim"] = (3, "expect anim <path> <param> <value>", ExpectAnim),
    };

    private static string Axis(ScriptLine l) => InputName(l, l.Input.Axes, "an axis");

    private static string Button(ScriptLine l) => InputName(l, l.Input.Buttons, "a button");

    // A content folder may name no inputs at all; a list of no choices would end the message in nothing.
    private static string InputName(ScriptLine l, IReadOnlyList<string> names, string kind) =>
        names.Count > 0
            ? l.Choice(0, [.. names])
            : throw new ScriptLineException($"\"{l.Arguments[0]}\" is not {kind}: the content's {ContentPack.InputMapFile} names none");

    private static IScriptStep SetAxis(string axis, float value) => Now(c => c.Engine.Input.SetAxis(axis, value));

    private static IScriptStep OnButton(string button, Func<InputState, string, bool> act) => Now(c => act(c.Engine.Input, button));

    /// <summary>
    /// A scene's name or build index, of the build list when the line knows it. An index is written plainly ("2"):
    /// "02", "+2", "-1" or another script's digits would ask for one scene and then wait for a scene of that exact
    /// name, which is never what the line means.
    /// </summary>
    private static string SceneName(ScriptLine l)
    {
        string scene = l.Text(0);
        bool numeric = scene.Length > 0 && scene.All(c => char.IsDigit(c) || c is '+' or '-');
        int index = -1;
        if (numeric && (!int.TryParse(scene, NumberStyles.None, CultureInfo.InvariantCulture, out index)
            || index.ToString(CultureInfo.InvariantCulture) != scene))
        {
            throw new ScriptLineException($"\"{scene}\" is not a build index: write one as plain digits (0, 1, 2...)");
        }

        if (l.Build is not { } build || build.Any(e => numeric ? e.Index == index : e.Name == scene))
        {
            return scene;
        }

        if (!numeric && build.FirstOrDefault(e => string.Equals(e.Name, scene, StringComparison.OrdinalIgnoreCase)) is { } near)
        {
            throw new ScriptLineException($"no scene \"{scene}\" in the build list: scene names are case-sensitive, and it holds \"{near.Name}\"");
        }

        string scenes = string.Join(", ", build.Select(e => string.Create(CultureInfo.InvariantCulture, $"{e.Name} ({e.Index})")));
        throw new ScriptLineException(numeric
            ? $"no scene has build index {scene}; the build list holds {scenes}"
            : $"no scene \"{scene}\" in the build list, which holds {scenes}");
    }

    /// <summary>Loads a scene of the build list by name or index and waits for the frame that carries the load out.</summary>
    private static IScriptStep LoadScene(string scene)
    {
        int index = -1;
        return Now(c =>
        {
            var scenes = c.Engine.Scenes;
            index = int.TryParse(scene, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : scenes.GetBuildIndexByName(scene);
            if (scenes.GetSceneNameByBuildIndex(index) is null)
            {
                throw new ScriptFailure($"no scene \"{scene}\" in the build list");
            }

            scenes.LoadScene(index);
        }).Then(Until(
            c => !c.Engine.Scenes.LoadPending && c.Engine.Scenes.ActiveScene.BuildIndex == index,
            LoadTimeout,
            _ => throw new ScriptFailure($"scene \"{scene}\" did not load within {Seconds(LoadTimeout)}")));
    }

    private static IScriptStep Expect(ScriptLine l)
    {
        string kind = l.Choice(0, [.. Expectations.Keys]);
        var (arguments, usage, parse) = Expectations[kind];
        if (l.Arguments.Count != arguments + 1)
        {
            // The object's path follows the kind.
            string hint = l.Arguments.Count > arguments + 1
                ? ScriptParser.QuoteHint(l, 1, arguments + 1, mended => mended.Arguments.Count == arguments + 1 ? parse(mended) : throw new ScriptLineException(usage))
                : "";
            throw new ScriptLineException($"usage: {usage}{hint}");
        }

        return parse(l);
    }

    private static IScriptStep ExpectPosition(ScriptLine l)
    {
        string path = l.Text(1);
        var min = new Vector3(l.Float(2), l.Float(3), l.Float(4));
        var max = new Vector3(l.Float(5), l.Float(6), l.Float(7));
        if (min.X > max.X || min.Y > max.Y || min.Z > max.Z)
        {
            throw new ScriptLineException($"the box's minimum {Fmt.Vec(min)} lies above its maximum {Fmt.Vec(max)}");
        }

        return Now(c =>
        {
            var p = Required(c, path).Transform.Position;
            if (Vector3.Clamp(p, min, max) != p)
            {
                throw new ScriptFailure($"expected \"{path}\" within {Fmt.Vec(min)} .. {Fmt.Vec(max)}, found it at {Fmt.Vec(p)}");
            }
        });
    }

    private static IScriptStep ExpectAnim(ScriptLine l)
    {
        string path = l.Text(1);
        string parameter = l.Text(2);
        string expected = l.Text(3);
        // Read now, so that a value no parameter can hold is a bad line rather than a failure an hour in. Which kind
        // the parameter is shows only once the animator is there, so the line names what each kind takes.
        if (expected is not ("true" or "false") && !l.IsNumber(3, out _))
        {
            throw new ScriptLineException($"\"{expected}\" is no value of an animator parameter: a bool takes true or false, an int a whole number, a float a number");
        }

        return Now(c =>
        {
            var animator = Required(c, path).GetComponent<Animator>() ?? throw new ScriptFailure($"\"{path}\" has no Animator");
            if (!animator.TryGetParameterType(parameter, out var type))
            {
                throw new ScriptFailure($"the animator of \"{path}\" has no parameter \"{parameter}\"");
            }

            var (matches, found) = CompareParameter(animator, parameter, type, expected);
            if (!matches)
            {
                throw new ScriptFailure($"expected animator parameter \"{parameter}\" of \"{path}\" to be {expected}, found {found}");
            }
        });
    }

    /// <summary>Whether the parameter reads as the expected text (floats within <see cref="AnimFloatTolerance"/>), and what it reads.</summary>
    private static (bool Matches, string Found) CompareParameter(Animator animator, string name, AnimatorControllerParameterType type, string expected)
    {
        switch (type)
        {
            case AnimatorControllerParameterType.Float:
                float f = animator.GetFloat(name);
                float want = float.TryParse(expected, NumberStyles.Float, CultureInfo.InvariantCulture, out float w) && float.IsFinite(w)
                    ? w
                    : throw new ScriptFailure($"\"{name}\" is a float parameter and \"{expected}\" is not a number");
                return (MathF.Abs(f - want) <= AnimFloatTolerance, Fmt.Num(f));
            case AnimatorControllerParameterType.Int:
                int i = animator.GetInteger(name);
                int wantInt = int.TryParse(expected, NumberStyles.Integer, CultureInfo.InvariantCulture, out int wi)
                    ? wi
                    : throw new ScriptFailure($"\"{name}\" is an int parameter and \"{expected}\" is not a whole number");
                return (i == wantInt, Fmt.Num(i));
            default:
                bool b = animator.GetBool(name);
                bool wantBool = expected switch
                {
                    "true" => true,
                    "false" => false,
                    _ => throw new ScriptFailure($"\"{name}\" is a {type.ToString().ToLowerInvariant()} parameter and \"{expected}\" is not true or false"),
                };
                return (b == wantBool, b ? "true" : "false");
        }
    }

    private static SceneObject Required(ScriptContext c, string path) =>
        c.Engine.FindIncludingInactive(path) ?? throw new ScriptFailure($"no object \"{path}\"");
}
