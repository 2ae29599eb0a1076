/*
 * Exercises clicks on a Button: which handlers run, in what order, when a click is refused, and
 * what a throwing handler does to the rest. Most tests build a Canvas/Panel/Play scene with
 * LoadButton, attach handlers to OnClick, click, and compare the strings collected by the nested
 * Recorder or the lines in the game's log. Two kinds of handler are told apart: PersistentCalls,
 * which hold a target and a method name, and listeners, which are plain delegates. The
 * persistent-call and slider tests also use Recorder as their target, so renaming its methods or
 * changing its texts affects them too.
 */
using ObstacleCourse.Engine.UI;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so games and logs are not
    /// shared between tests.
    /// </summary>
    private readonly TestGame _game = new();

    /// <summary>
    /// Puts the Recorder on a separate root object, so switching off the button, panel or canvas
    /// leaves it alone. The arrange step runs after the scene has loaded and gets the button's
    /// object, from which it can reach the panel and canvas through Transform.Parent. The
    /// null-forgiving marks rely on LoadScene having run its callback before it returns.
    /// </summary>
    private (Button Button, Recorder Recorder) LoadButton(Action<SceneObject>? arrange = null)
    {
        Button? button = null;
        Recorder? recorder = null;
        _game.LoadScene(s =>
        {
            var canvas = s.CreateObject("Canvas");
            var panel = s.CreateObject("Panel", canvas);
            var obj = s.CreateObject("Play", panel);
            button = obj.AddComponent<Button>();
            recorder = s.CreateObject("Handlers").AddComponent<Recorder>();
        });
        arrange?.Invoke(button!.GameObject);
        return (button!, recorder!);
    }

    /// <summary>
    /// Order goes by kind first and by time of adding second: "code 1" is attached before the six
    /// persistent calls and still comes seventh. The six cover a call without an argument and one
    /// for each stored argument type.
    /// </summary>
    [Fact]
    public void A_click_runs_the_scene_bound_handlers_in_order_then_the_code_handlers()
    {
        var (button, r) = LoadButton();
        var clip = new AudioClip("Click", 0.2f);
        button.OnClick.AddListener(() => r.Calls.Add("code 1"));
        button.OnClick.PersistentCalls.Add(new PersistentCall(r, nameof(Recorder.Plain)));
        button.OnClick.PersistentCalls.Add(PersistentCall.WithBool(r, nameof(Recorder.Flag), true));
        button.OnClick.PersistentCalls.Add(PersistentCall.WithInt(r, nameof(Recorder.Number), 3));
        button.OnClick.PersistentCalls.Add(PersistentCall.WithFloat(r, nameof(Recorder.Amount), 0.5f));
        button.OnClick.PersistentCalls.Add(PersistentCall.WithString(r, nameof(Recorder.Words), "hi"));
        button.OnClick.PersistentCalls.Add(PersistentCall.WithObject(r, nameof(Recorder.Sound), clip));
        button.OnClick.AddListener(() => r.Calls.Add("code 2"));

        Assert.True(button.Click());

        Assert.Equal(["Plain", "Flag True", "Number 3", "Amount 0.5", "Words hi", "Sound Click", "code 1", "code 2"], r.Calls);
    }

    /// <summary>
    /// Only the delegates are dropped: ListenerCount falls to 0, while the single persistent call
    /// stays in its list and still answers the click.
    /// </summary>
    [Fact]
    public void RemoveAllListeners_keeps_the_scene_bound_handlers()
    {
        var (button, r) = LoadButton();
        button.OnClick.PersistentCalls.Add(new PersistentCall(r, nameof(Recorder.Plain)));
        button.OnClick.AddListener(() => r.Calls.Add("code"));
        button.OnClick.RemoveAllListeners();

        button.Click();

        Assert.Equal(["Plain"], r.Calls);
        Assert.Equal(0, button.OnClick.ListenerCount);
        Assert.Single(button.OnClick.PersistentCalls);
    }

    /// <summary>
    /// The first click gives "once" and "always", although the first handler removes itself while
    /// the event is being raised; the second click gives "always" alone. Walking the live list
    /// during a raise could skip the handler after the removed one, or throw.
    /// </summary>
    [Fact]
    public void RemoveListener_removes_that_handler_only_and_a_handler_may_remove_itself()
    {
        var (button, r) = LoadButton();
        // Declared apart from its assignment because the lambda has to refer to itself to be
        // removed.
        Action? once = null;
        once = () =>
        {
            r.Calls.Add("once");
            button.OnClick.RemoveListener(once!);
        };
        button.OnClick.AddListener(once);
        button.OnClick.AddListener(() => r.Calls.Add("always"));

        button.Click();
        button.Click();

        Assert.Equal(["once", "always", "always"], r.Calls);
    }

    /// <summary>
    /// Pairs the reason expected in the log with the change that causes it. Switching off the
    /// button's object or its parent gives the same words, since what counts is being active in the
    /// hierarchy. For a canvas group the reason names the path of the group, not of the button, so
    /// a group on the parent's parent is reported as "Canvas".
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> RefusedCases => new()
    {
        { "it is not interactable", o => o.GetComponent<Button>()!.Interactable = false },
        { "it is not active in the hierarchy", o => o.SetActive(false) },
        { "it is not active in the hierarchy", o => o.Transform.Parent!.GameObject.SetActive(false) },
        { "its component is disabled", o => o.GetComponent<Button>()!.Enabled = false },
        { "canvas group on \"Canvas/Panel\" is not interactable", o => o.Transform.Parent!.GameObject.AddComponent<CanvasGroup>(g => g.Interactable = false) },
        { "canvas group on \"Canvas\" lets touches through", o => o.Transform.Parent!.Parent!.GameObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false) },
    };

    /// <summary>
    /// A refusal has three visible effects: Click returns false, the handler is not called, and one
    /// Debug line gives the button's full path and the reason.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedCases))]
    public void A_click_on_a_button_that_cannot_be_used_is_refused_and_logged(string reason, Action<SceneObject> arrange)
    {
        var (button, r) = LoadButton(arrange);
        button.OnClick.AddListener(() => r.Calls.Add("clicked"));

        Assert.False(button.Click());

        Assert.Empty(r.Calls);
        // Assert.Single also fails on a second match, so logging the same refusal twice would
        // break this test.
        var line = Assert.Single(_game.Log.Entries, e => e.Message.Contains("refused", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Debug, line.Level);
        Assert.Equal($"[UI] Click on \"Canvas/Panel/Play\" refused: {reason}", line.Message);
    }

    /// <summary>
    /// The panel's group forbids interaction but is disabled, so its setting does not count. The
    /// group on the button's own object is fully transparent, and alpha plays no part in deciding
    /// whether a click is accepted.
    /// </summary>
    [Fact]
    public void A_disabled_or_permissive_canvas_group_does_not_block_a_click()
    {
        var (button, r) = LoadButton(o =>
        {
            o.Transform.Parent!.GameObject.AddComponent<CanvasGroup>(g => g.Enabled = false).Interactable = false;
            o.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        });
        button.OnClick.AddListener(() => r.Calls.Add("clicked"));

        Assert.True(button.Click());
        Assert.Equal(["clicked"], r.Calls);
    }

    /// <summary>
    /// The usability checks belong to Click. Invoke goes straight to the handlers, so code that
    /// raises the event itself bypasses Interactable.
    /// </summary>
    [Fact]
    public void Raising_the_event_directly_reaches_the_handlers_of_a_button_that_cannot_be_clicked()
    {
        var (button, r) = LoadButton(o => o.GetComponent<Button>()!.Interactable = false);
        button.OnClick.AddListener(() => r.Calls.Add("invoked"));

        button.OnClick.Invoke();

        Assert.Equal(["invoked"], r.Calls);
    }

    /// <summary>
    /// The target is a scene object instead of a component, and the argument true is stored in the
    /// call, so the click amounts to panel.SetActive(true).
    /// </summary>
    [Fact]
    public void A_scene_bound_call_can_switch_an_object_on()
    {
        var (button, _) = LoadButton();
        var panel = _game.Engine.CreateObject("ShopPanel");
        panel.SetActive(false);
        button.OnClick.PersistentCalls.Add(PersistentCall.WithBool(panel, nameof(SceneObject.SetActive), true));

        button.Click();

        Assert.True(panel.ActiveSelf);
    }

    /// <summary>
    /// Of five handlers only two leave a record. The destroyed target is skipped, Fail records and
    /// then throws, NoSuchMethod cannot be bound, the first listener throws, and "last" still runs,
    /// so one bad handler must not end the raise.
    /// </summary>
    [Fact]
    public void A_missing_target_or_a_failing_handler_is_logged_and_the_other_handlers_still_run()
    {
        var (button, r) = LoadButton();
        var doomed = _game.Engine.CreateObject("Doomed").AddComponent<Recorder>();
        // The C# reference outlives the object, so the call holds a target that was destroyed, not
        // one that was never set.
        _game.Engine.Destroy(doomed.GameObject);
        button.OnClick.PersistentCalls.Add(new PersistentCall(doomed, nameof(Recorder.Plain)));
        button.OnClick.PersistentCalls.Add(new PersistentCall(r, nameof(Recorder.Fail)));
        button.OnClick.PersistentCalls.Add(new PersistentCall(r, "NoSuchMethod"));
        button.OnClick.AddListener(() => throw new InvalidOperationException("code handler failed"));
        button.OnClick.AddListener(() => r.Calls.Add("last"));

        button.Click();

        Assert.Equal(["Fail", "last"], r.Calls);
        _game.Log.ExpectException("Exception in Play (Button).handler").ExpectError("Recorder has no public method NoSuchMethod()");
        Assert.Contains(_game.Log.Lines, l => l.Contains("skipped: its target is missing", StringComparison.Ordinal));
        Assert.Contains(_game.Log.Errors, l => l.Contains("Recorder has no public method NoSuchMethod()", StringComparison.Ordinal));
        Assert.Contains(_game.Log.Errors, l => l.Contains("handler failed on purpose", StringComparison.Ordinal));
        Assert.Contains(_game.Log.Errors, l => l.Contains("code handler failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Without a control around it, the event lets the exception leave Invoke with its type and
    /// message intact. A click on a Button logs it instead and goes on to the next handler.
    /// </summary>
    [Fact]
    public void An_event_that_no_control_raises_passes_a_failing_handler_on_to_its_caller()
    {
        var onPurchased = new UIEvent();
        onPurchased.AddListener(() => throw new InvalidOperationException("not handled here"));

        var e = Assert.Throws<InvalidOperationException>(onPurchased.Invoke);
        Assert.Equal("not handled here", e.Message);
    }

    /// <summary>
    /// A persistent call aimed at a component of the template is redirected to the matching
    /// component of the copy, while delegates are not carried over. "Number 7" therefore lands in
    /// the copy's Recorder, the original's list stays empty, and the copy has 0 listeners.
    /// </summary>
    [Fact]
    public void A_copied_button_calls_the_copied_target_and_not_the_code_handlers_of_the_original()
    {
        _game.LoadScene(_ => { });
        var template = _game.Engine.CreateTemplate("Item");
        var original = template.AddComponent<Recorder>();
        var button = template.AddComponent<Button>();
        button.OnClick.PersistentCalls.Add(PersistentCall.WithInt(original, nameof(Recorder.Number), 7));
        button.OnClick.AddListener(() => original.Calls.Add("code"));

        var copy = _game.Engine.Instantiate(template, null);
        Assert.True(copy.GetComponent<Button>()!.Click());

        Assert.Equal(["Number 7"], copy.GetComponent<Recorder>()!.Calls);
        Assert.Empty(original.Calls);
        Assert.Equal(0, copy.GetComponent<Button>()!.OnClick.ListenerCount);
    }

    /// <summary>
    /// Turns each call into one string holding the method and its argument, so a single list
    /// comparison checks both order and values.
    /// </summary>
    internal sealed class Recorder : Behaviour
    {
        public List<string> Calls { get; } = [];

        public void Plain() => Calls.Add("Plain");

        public void Flag(bool value) => Calls.Add($"Flag {Fmt.Bool(value)}");

        public void Number(int value) => Calls.Add($"Number {Fmt.Num(value)}");

        public void Amount(float value) => Calls.Add($"Amount {Fmt.Num(value)}");

        public void Words(string value) => Calls.Add($"Words {value}");

        public void Sound(AudioClip clip) => Calls.Add($"Sound {clip.Name}");

        /// <summary>
        /// Records before throwing, which lets a test tell a handler that ran and failed from one
        /// that was not called.
        /// </summary>
        public void Fail()
        {
            Calls.Add("Fail");
            throw new InvalidOperationException("handler failed on purpose");
        }

        /// <summary>
        /// Bound with the value an event carries, whereas Amount is bound with a float stored in
        /// the call.
        /// </summary>
        public void Slid(float value) => Calls.Add($"Slid {Fmt.Num(value)}");

        /// <summary>
        /// Not public, so binding by name has to refuse it although the method exists.
        /// </summary>
        internal void Hidden() => Calls.Add("Hidden");
    }
}
