/*
 * Checks when a persistent call can be bound: the target's type, the method name and the argument
 * must all fit, and a refusal explains itself in an error text. Most checks use the static
 * PersistentCall.TryBind, which takes these parts separately; the instance TryBind supplies the
 * call's own stored argument instead. Only binding is tested, so the Recorder's list of calls is
 * not read.
 */
using ObstacleCourse.Engine.UI;
using ObstacleCourse.TestSupport;
using Recorder = ObstacleCourse.Engine.Tests.UI.ButtonTests.Recorder;

namespace ObstacleCourse.Engine.Tests.UI;

public class PersistentCallTests
{
    /// <summary>
    /// Static fields are initialised in textual order and Target's initialiser uses Game, so Game
    /// has to stay above it.
    /// </summary>
    private static readonly TestGame Game = new();
    private static readonly Recorder Target = Game.Engine.CreateObject("Handlers").AddComponent<Recorder>();

    /// <summary>
    /// A null in the last column means that the binding must succeed. Sound accepts an AudioClip or
    /// no stated type, but refuses Image. Numbers are not converted: Number takes an int, so a
    /// float is refused. StartRoutine exists, or nameof would not compile, yet a call without
    /// arguments does not bind to it.
    /// </summary>
    public static TheoryData<string, PersistentArgumentKind, Type?, string?> Cases => new()
    {
        { nameof(Recorder.Plain), PersistentArgumentKind.None, null, null },
        { nameof(Recorder.Flag), PersistentArgumentKind.Bool, null, null },
        { nameof(Recorder.Number), PersistentArgumentKind.Int, null, null },
        { nameof(Recorder.Amount), PersistentArgumentKind.Float, null, null },
        { nameof(Recorder.Words), PersistentArgumentKind.String, null, null },
        { nameof(Recorder.Sound), PersistentArgumentKind.Object, typeof(AudioClip), null },
        { nameof(Recorder.Sound), PersistentArgumentKind.Object, null, null },
        { nameof(Recorder.Slid), PersistentArgumentKind.EventValue, typeof(float), null },
        { nameof(Recorder.Plain), PersistentArgumentKind.Int, null, "Recorder has no public method Plain(int)" },
        { nameof(Recorder.Number), PersistentArgumentKind.Float, null, "Recorder has no public method Number(float)" },
        { nameof(Recorder.Sound), PersistentArgumentKind.Object, typeof(Image), "Recorder has no public method Sound(Image)" },
        { nameof(Recorder.Slid), PersistentArgumentKind.EventValue, null, "call of \"Slid\" takes the event's value, but the event carries none" },
        { "Hidden", PersistentArgumentKind.None, null, "Recorder has no public method Hidden()" },
        { "Missing", PersistentArgumentKind.None, null, "Recorder has no public method Missing()" },
        { nameof(Recorder.StartRoutine), PersistentArgumentKind.None, null, "Recorder has no public method StartRoutine()" },
    };

    /// <summary>
    /// The error has to be null exactly when the binding succeeds, so the two results cannot
    /// contradict each other.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void TryBind_accepts_only_a_public_method_that_takes_the_argument(string method, PersistentArgumentKind kind, Type? argumentType, string? expectedError)
    {
        bool bound = PersistentCall.TryBind(Target, method, kind, argumentType, out var error);

        Assert.Equal(expectedError is null, bound);
        Assert.Equal(expectedError, error);
    }

    /// <summary>
    /// Trim is a public string method that can be called without arguments, so only the target's
    /// type can make the second call fail.
    /// </summary>
    [Fact]
    public void TryBind_refuses_a_missing_target_and_one_that_is_neither_object_nor_component()
    {
        Assert.False(PersistentCall.TryBind(null, "Plain", PersistentArgumentKind.None, null, out var none));
        Assert.Equal("call of \"Plain\" has no target", none);
        Assert.False(PersistentCall.TryBind("text", "Trim", PersistentArgumentKind.None, null, out var text));
        Assert.Equal("call of \"Trim\" targets a String, which is neither a component nor a scene object", text);
    }

    /// <summary>
    /// The type is read from ObjectArgument when the check runs: replacing the clip with the
    /// Recorder makes the call look for Sound(Recorder), which does not exist.
    /// </summary>
    [Fact]
    public void A_call_validates_with_its_own_argument()
    {
        var call = PersistentCall.WithObject(Target, nameof(Recorder.Sound), new AudioClip("Coin", 1f));
        Assert.True(call.TryBind(null, out _));

        call.ObjectArgument = Target;
        Assert.False(call.TryBind(null, out var error));
        Assert.Equal("Recorder has no public method Sound(Recorder)", error);
    }

    [Fact]
    public void A_scene_object_can_be_the_target()
    {
        var obj = Game.Engine.CreateObject("Panel");
        Assert.True(PersistentCall.TryBind(obj, nameof(SceneObject.SetActive), PersistentArgumentKind.Bool, null, out _));
    }
}
