/*
 * Exercises the Animator through a small test game: parameters, transitions, cross-fades, clip
 * events, and the reporting of faulty definitions and missing names. Most tests get an animator
 * and an event recorder on one object from Rig, set parameters or call Play, step whole frames and
 * compare state, time or log. Expected times are worked out from the 0.125 s frame, and the scene
 * has already played one such frame when Rig returns. A changed frame length, clip length or event
 * time therefore shifts the expected numbers in several tests.
 */
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Animation;

public class AnimatorTests
{
    // A frame time that adds up exactly in binary, so clip times land on the event times.
    private const float Frame = 0.125f;

    /// <summary>
    /// Receives clip events by method name from the animator on the same object. One handler takes
    /// the event and the other takes nothing, so both accepted forms are covered.
    /// </summary>
    private sealed class EventLog : Behaviour
    {
        public readonly List<AnimationEvent> Steps = [];
        public int Lands;

        public void OnFootstep(AnimationEvent e) => Steps.Add(e);

        public void OnLand() => Lands++;
    }

    /// <summary>
    /// Builds a new controller per call, so tests share no definition. With no default state named,
    /// the first one, Idle, plays. Speed moves between Idle and Run with fades of 0.25 s, which is
    /// two frames. The transition without a source applies from any state and leads to Flip, which
    /// does not loop and returns to Idle at normalised time 1, that is after 0.5 s.
    /// </summary>
    private static AnimatorController Locomotion() => new()
    {
        name = "Locomotion",
        parameters =
        [
            new() { name = "Speed", type = AnimatorControllerParameterType.Float },
            new() { name = "Grounded", type = AnimatorControllerParameterType.Bool, defaultValue = 1f },
            new() { name = "Lives", type = AnimatorControllerParameterType.Int, defaultValue = 3f },
            new() { name = "Double", type = AnimatorControllerParameterType.Trigger },
        ],
        states =
        [
            new() { name = "Idle", length = 2f },
            new()
            {
                name = "Run",
                length = 1f,
                events = [new() { functionName = "OnFootstep", time = 0.25f }, new() { functionName = "OnFootstep", time = 0.75f }],
            },
            new() { name = "Flip", length = 0.5f, loop = false, events = [new() { functionName = "OnLand", time = 0.5f }] },
        ],
        transitions =
        [
            new() { from = "Idle", to = "Run", duration = 0.25f, conditions = [new() { parameter = "Speed", mode = AnimatorConditionMode.Greater, threshold = 0.1f }] },
            new() { from = "Run", to = "Idle", duration = 0.25f, conditions = [new() { parameter = "Speed", mode = AnimatorConditionMode.Less, threshold = 0.1f }] },
            new() { to = "Flip", duration = 0f, conditions = [new() { parameter = "Double", mode = AnimatorConditionMode.If }] },
            new() { from = "Flip", to = "Idle", duration = 0f, hasExitTime = true, exitTime = 1f },
        ],
    };

    /// <summary>
    /// Loads one object carrying the animator and the recorder, with Locomotion unless a controller
    /// is given. Loading already plays one frame, so a state that starts with the scene stands at
    /// 0.125 s when this returns; tests that count time from the start must add it.
    /// </summary>
    private static (TestGame Game, Animator Animator, EventLog Events) Rig(AnimatorController? controller = null)
    {
        var game = new TestGame(frameTime: Frame);
        Animator? animator = null;
        EventLog? events = null;
        game.LoadScene(b =>
        {
            var o = b.CreateObject("Walker");
            animator = o.AddComponent<Animator>(a => a.RuntimeAnimatorController = controller ?? Locomotion());
            events = o.AddComponent<EventLog>();
        });
        return (game, animator!, events!);
    }

    /// <summary>
    /// During a cross-fade this is still the state being left; the one fading in is read with
    /// GetNextAnimatorStateInfo.
    /// </summary>
    private static string State(Animator a) => a.GetCurrentAnimatorStateInfo(0).Name;

    [Fact]
    public void Names_hash_to_the_same_identifier_every_time_and_distinct_names_differ()
    {
        // Rebuilding the text from its characters gives a separate string object, so equal hashes
        // must come from the content and not from the same instance.
        Assert.Equal(Animator.StringToHash("Speed"), Animator.StringToHash(new string("Speed".ToCharArray())));
        string[] names = ["Speed", "Grounded", "Jump", "FreeFall", "MotionSpeed", "Double", "isRunning"];
        Assert.Equal(names.Length, names.Select(Animator.StringToHash).Distinct().Count());
    }

    /// <summary>
    /// Defaults are written as floats for all kinds of parameter: 1 reads back as true for a Bool
    /// and 3 as the integer 3. Writing by identifier and reading by name, and the reverse, shows
    /// that both reach the same value.
    /// </summary>
    [Fact]
    public void Parameters_read_back_by_name_and_by_identifier_starting_at_their_defaults()
    {
        var (_, animator, _) = Rig();

        Assert.True(animator.GetBool("Grounded"));
        Assert.Equal(3, animator.GetInteger("Lives"));
        animator.SetFloat(Animator.StringToHash("Speed"), 1.5f);
        animator.SetBool("Grounded", false);
        animator.SetInteger(Animator.StringToHash("Lives"), 2);

        Assert.Equal(1.5f, animator.GetFloat("Speed"));
        Assert.False(animator.GetBool(Animator.StringToHash("Grounded")));
        Assert.Equal(2, animator.GetInteger("Lives"));
    }

    [Fact]
    public void A_trigger_stays_set_until_reset()
    {
        // This controller has no transitions, so nothing can use the trigger up and only
        // ResetTrigger clears it.
        var (_, animator, _) = Rig(new AnimatorController
        {
            parameters = [new() { name = "Double", type = AnimatorControllerParameterType.Trigger }],
            states = [new() { name = "Idle" }],
        });

        animator.SetTrigger("Double");
        Assert.True(animator.GetBool("Double"));
        animator.ResetTrigger(Animator.StringToHash("Double"));
        Assert.False(animator.GetBool("Double"));
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_transition_it_fires()
    {
        var (game, animator, _) = Rig();
        animator.SetTrigger("Double");
        // The transition to Flip takes no time, so one frame both completes it and clears the
        // trigger.
        game.Step();

        Assert.Equal("Flip", State(animator));
        Assert.False(animator.GetBool("Double"));
    }

    /// <summary>
    /// Reports are limited by the problem, not by the parameter: Grounded is logged twice, once for
    /// being used as a Float and once as a Trigger, while three rounds of each call add nothing
    /// more.
    /// </summary>
    [Fact]
    public void A_missing_parameter_or_a_parameter_of_another_kind_is_skipped_and_reported_once()
    {
        var (game, animator, _) = Rig();
        for (int i = 0; i < 3; i++)
        {
            animator.SetFloat("Jump", 1f);
            animator.SetFloat("Grounded", 1f);
            animator.SetTrigger("Grounded");
        }

        // Reading a missing parameter gives 0 instead of throwing.
        Assert.Equal(0f, animator.GetFloat("Jump"));
        Assert.True(animator.GetBool("Grounded"));
        Assert.Equal(1, game.Log.Count("parameter \"Jump\" does not exist"));
        Assert.Equal(1, game.Log.Count("parameter \"Grounded\" is a Bool parameter, not a Float one"));
        Assert.Equal(1, game.Log.Count("parameter \"Grounded\" is a Bool parameter, not a Trigger one"));
    }

    [Fact]
    public void Normalised_time_follows_game_time_and_keeps_counting_past_one_in_a_loop()
    {
        var (game, animator, _) = Rig();
        game.Step(20); // 2.5 s more of a 2 s idle loop

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal("Idle", info.Name);
        Assert.True(info.Loop);
        // The 20 steps and the frame played on loading make 21 × 0.125 = 2.625 s, or 1.3125 cycles
        // of the 2 s clip. The whole part counts finished loops and is not wrapped away.
        Assert.Equal(2.625f / 2f, info.NormalizedTime, 5);
    }

    [Fact]
    public void Nothing_advances_while_the_time_scale_is_zero_or_the_animator_is_disabled()
    {
        var (game, animator, _) = Rig();
        float before = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        game.Engine.Time.TimeScale = 0f;
        game.Step(4);
        // Time runs again before the animator is disabled, so the second half tests the disabling
        // alone.
        game.Engine.Time.TimeScale = 1f;
        animator.Enabled = false;
        game.Step(4);

        Assert.Equal(before, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void A_condition_starts_a_cross_fade_that_is_in_transition_for_its_duration()
    {
        var (game, animator, _) = Rig();
        animator.SetFloat("Speed", 2f);
        // The first frame only starts the fade: Idle remains the current state and Run is the next
        // one.
        game.Step();

        Assert.True(animator.IsInTransition(0));
        Assert.Equal("Idle", State(animator));
        Assert.Equal("Run", animator.GetNextAnimatorStateInfo(0).Name);

        // Two frames of 0.125 s fill the 0.25 s fade. Run has been playing since the fade began,
        // so it becomes current at 0.25 of its 1 s clip and not at 0.
        game.Step(2);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal("Run", State(animator));
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);
    }

    [Fact]
    public void A_clip_event_runs_once_each_time_the_loop_passes_it()
    {
        var (game, animator, events) = Rig();
        // Speed has to be above the 0.1 threshold, or the transition back to Idle would end the
        // run before both cycles are played.
        animator.SetFloat("Speed", 1f);
        animator.Play("Run");
        game.Step(16); // two cycles of 1 s

        Assert.Equal(4, events.Steps.Count);
        Assert.All(events.Steps, e => Assert.Equal((1f, "Run", "OnFootstep"), (e.ClipWeight, e.StateName, e.FunctionName)));
        // The events report their time within the clip, so the second cycle repeats 0.25 and 0.75
        // and does not give 1.25 and 1.75.
        Assert.Equal([0.25f, 0.75f, 0.25f, 0.75f], events.Steps.Select(e => e.Time));
    }

    [Fact]
    public void Events_of_a_state_fading_in_carry_its_weight_in_the_blend()
    {
        var (game, animator, events) = Rig(new AnimatorController
        {
            states =
            [
                new() { name = "Idle" },
                new() { name = "Run", length = 1f, events = [new() { functionName = "OnFootstep", time = 0.125f }] },
            ],
        });
        // The event lies one frame into Run, where the 0.5 s fade has reached 0.125 / 0.5 = 0.25.
        // The second frame, with the weight higher, must not run the event again.
        animator.CrossFade("Run", 0.5f);
        game.Step(2);

        // The fade is a quarter through when the event's time is passed.
        var step = Assert.Single(events.Steps);
        Assert.Equal(0.25f, step.ClipWeight, 5);
    }

    [Fact]
    public void A_handler_without_an_argument_is_called_and_a_state_that_does_not_loop_plays_its_event_once()
    {
        var (game, animator, events) = Rig();
        animator.Play("Flip");
        // Four frames are exactly Flip's 0.5 s. Its event sits on the very end of the clip and
        // must still run, although the exit time takes the animator back to Idle at that same
        // point.
        game.Step(4);

        Assert.Equal(1, events.Lands);
        Assert.Equal("Idle", State(animator)); // left by its exit time
    }

    [Fact]
    public void An_event_nobody_handles_is_reported_once()
    {
        var (game, animator, _) = Rig(new AnimatorController
        {
            states = [new() { name = "Run", length = 0.25f, events = [new() { functionName = "OnSplash", time = 0.125f }] }],
        });
        // Eight frames are 1 s, four cycles of this 0.25 s clip, so the event comes round
        // repeatedly while the log may mention it only once.
        game.Step(8);

        Assert.Equal(1, game.Log.Count("clip event \"OnSplash\" of state \"Run\" has no receiver"));
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_next_events_still_run()
    {
        var (game, animator, events) = Rig();
        // The thrower shares the object with the recorder, so both receive the same footsteps, one
        // without an argument and one with it.
        events.GameObject.AddComponent<Thrower>();
        animator.SetFloat("Speed", 1f);
        animator.Play("Run");
        // One second of Run passes the events at 0.25 and 0.75 s. The recorder must get both
        // despite the exceptions, and the exception is logged both times, unlike a missing
        // receiver, which is reported once.
        game.Step(8);

        Assert.Equal(2, events.Steps.Count);
        game.Log.ExpectException("Exception in Walker (Thrower).OnFootstep");
        Assert.Equal(2, game.Log.Count("Exception in Walker (Thrower).OnFootstep"));
    }

    private sealed class Thrower : Behaviour
    {
        public void OnFootstep() => throw new InvalidOperationException("no floor");
    }

    [Fact]
    public void Play_and_cross_fade_by_name_and_an_unknown_state_changes_nothing()
    {
        var (game, animator, _) = Rig();
        // The second argument is a normalised start time. Play takes effect at once, so it can be
        // read back before a frame is stepped.
        animator.Play("Run", 0.5f);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        animator.SetFloat("Speed", 1f);

        // Both calls name the same missing state and share a single report; Run goes on and no
        // fade starts.
        animator.Play("Swim");
        animator.CrossFade("Swim", 0.2f);

        Assert.Equal("Run", State(animator));
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(1, game.Log.Count("state \"Swim\" does not exist"));
    }

    [Fact]
    public void Rebind_goes_back_to_the_default_state_and_parameter_values()
    {
        var (game, animator, _) = Rig();
        animator.SetFloat("Speed", 3f);
        animator.SetTrigger("Double");
        // Playing on and changing all three parameters first gives Rebind something to undo.
        game.Step(3);
        animator.SetBool("Grounded", false);

        animator.Rebind();

        // No frame is stepped after Rebind, so Idle must stand at exactly 0 and not at the 0.125 s
        // a newly loaded scene shows.
        Assert.Equal(("Idle", 0f), (State(animator), animator.GetCurrentAnimatorStateInfo(0).NormalizedTime));
        Assert.Equal((0f, true, false), (animator.GetFloat("Speed"), animator.GetBool("Grounded"), animator.GetBool("Double")));
    }

    [Fact]
    public void The_avatar_swaps_without_touching_the_playback_and_a_new_controller_starts_afresh()
    {
        var (game, animator, _) = Rig();
        animator.Play("Run");
        game.Step(2);
        animator.Avatar = new Avatar("Cat");

        Assert.Equal(("Run", "Cat"), (State(animator), animator.Avatar.Name));

        // Assigning a controller takes effect without a frame: its first state is current at once,
        // and the parameters of the former controller are gone.
        animator.RuntimeAnimatorController = new AnimatorController { states = [new() { name = "Wave" }] };
        Assert.Equal("Wave", State(animator));
        Assert.False(animator.HasParameter("Speed"));

        animator.RuntimeAnimatorController = null;
        Assert.False(animator.HasController);
        game.Step(); // plays nothing, fails nothing
        Assert.Empty(game.Log.Errors);
    }

    [Fact]
    public void Evaluate_with_a_zero_step_takes_a_pending_transition_at_once()
    {
        var (_, animator, _) = Rig();
        animator.SetTrigger("Double");
        // Transitions are examined even when no time passes. The one to Flip has duration 0, so it
        // also completes within this call.
        animator.Evaluate(0f);

        Assert.Equal("Flip", State(animator));
    }

    [Fact]
    public void Faults_in_a_definition_are_reported_and_the_rest_plays()
    {
        // Each fault sits beside something usable: the first Speed and the first Idle win over
        // their duplicates, the zero length becomes 1 s, the unknown default gives way to the
        // first state, and only the last transition is valid.
        var (game, animator, _) = Rig(new AnimatorController
        {
            name = "Broken",
            defaultState = "Sleep",
            parameters = [new() { name = "Speed" }, new() { name = "Speed", type = AnimatorControllerParameterType.Int }],
            states = [new() { name = "Idle", length = 0f }, new() { name = "Idle" }, new() { name = "Run" }],
            transitions =
            [
                new() { from = "Idle", to = "Fly" },
                new() { from = "Idle", to = "Run", conditions = [new() { parameter = "Speed", mode = AnimatorConditionMode.If }] },
                new() { from = "Idle", to = "Run", duration = 0f, conditions = [new() { parameter = "Speed", mode = AnimatorConditionMode.Greater, threshold = 0.5f }] },
            ],
        });

        string[] expected =
        [
            "parameter \"Speed\" is defined twice",
            "state \"Idle\" has length 0; it plays as 1 s long",
            "state \"Idle\" is defined twice",
            "transition \"Idle\" -> \"Fly\" leads to a state that does not exist",
            "tests Float parameter \"Speed\" with If, which does not apply to it",
            "default state \"Sleep\" does not exist; the first state plays",
        ];
        game.Log.ExpectError("animator controller \"Broken\"");
        Assert.All(expected, text => Assert.True(game.Log.Contains(text), text));
        Assert.Equal(("Idle", 1f), (State(animator), animator.GetCurrentAnimatorStateInfo(0).Length));

        // Setting Speed as a float works because the first definition counts, and the valid
        // transition then still leads to Run.
        animator.SetFloat("Speed", 1f);
        game.Step();
        Assert.Equal("Run", State(animator));
    }

    [Fact]
    public void A_transition_from_any_state_does_not_restart_the_state_it_leads_to()
    {
        var (game, animator, _) = Rig(new AnimatorController
        {
            parameters = [new() { name = "Falling", type = AnimatorControllerParameterType.Bool }],
            states = [new() { name = "Idle" }, new() { name = "Fall", length = 1f }],
            transitions = [new() { to = "Fall", duration = 0f, conditions = [new() { parameter = "Falling", mode = AnimatorConditionMode.If }] }],
        });
        // The condition stays true on all the following frames, so a transition that could lead to
        // its own state would fire again and again.
        animator.SetBool("Falling", true);
        game.Step(5);

        Assert.Equal("Fall", State(animator));
        // The first of the five frames enters Fall at time 0 and the other four advance it to 0.5
        // s. A restart on each frame would leave it at 0.
        Assert.Equal(4 * Frame, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);
    }

    [Fact]
    public void A_looping_state_offers_its_exit_time_once_per_cycle()
    {
        // Run's exit point lies at 0.5 of each cycle, so the chances to leave come at 0.5, 1.5 and
        // so on, and Tired has to be set when one is reached.
        var (game, animator, _) = Rig(new AnimatorController
        {
            parameters = [new() { name = "Tired", type = AnimatorControllerParameterType.Bool }],
            states = [new() { name = "Run", length = 1f }, new() { name = "Rest" }],
            transitions = [new() { from = "Run", to = "Rest", duration = 0f, hasExitTime = true, exitTime = 0.5f, conditions = [new() { parameter = "Tired", mode = AnimatorConditionMode.If }] }],
        });
        game.Step(5); // normalised 0.75: past the exit point of the first cycle while not tired
        animator.SetBool("Tired", true);
        game.Step(5); // 1.375: the second cycle's exit point not reached yet
        Assert.Equal("Run", State(animator));

        // This frame brings the normalised time from 1.375 to 1.5, the second cycle's exit point,
        // and the transition is taken.
        game.Step();
        Assert.Equal("Rest", State(animator));
    }

    [Fact]
    public void The_state_speed_can_follow_a_float_parameter()
    {
        // The parameter is given no type and serves as a Float, its default value of 0.5 halving
        // the playback speed.
        var (game, animator, _) = Rig(new AnimatorController
        {
            parameters = [new() { name = "MotionSpeed", defaultValue = 0.5f }],
            states = [new() { name = "Run", length = 1f, speedParameter = "MotionSpeed" }],
        });
        game.Step(4);

        // Four frames at half speed give 4 × 0.125 × 0.5 = 0.25, and the frame played on loading
        // adds 0.0625, together 0.3125.
        Assert.Equal(0.25f + (Frame * 0.5f), animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);
    }
}
