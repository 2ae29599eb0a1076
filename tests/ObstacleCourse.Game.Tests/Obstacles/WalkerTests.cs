/*
 * Checks the walker's animation control: the speed blend, the jump that holds off other jumps, and
 * the trigger boxes that call its actions. The Walker helper builds a body with a two-point route
 * and, if asked, an animator made by WalkerAnimator. The route mover moves the walker, and the
 * actions component turns that movement into animator parameters, which the tests read back.
 * Trigger tests add a box with a ChangeAnimation_Trigger, and the walker or a crate enters it.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Obstacles;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Obstacles;

public sealed class WalkerTests
{
    /// <summary>
    /// With 0.02 s for both the frame and the fixed step, a trigger entry and the blend that
    /// follows can be checked after a single step.
    /// </summary>
    private readonly TestGame _game = new(new EngineOptions { FixedDeltaTime = 0.02f }, 0.02f);

    /// <summary>
    /// Jump starts the 0.5 s clip from Idle at once. The way back has only an exit time of 1, so it
    /// waits until the clip has played to its end.
    /// </summary>
    private static AnimatorController WalkerAnimator() => new()
    {
        name = "Walker",
        parameters =
        [
            new() { name = "Speed", type = AnimatorControllerParameterType.Float },
            new() { name = "Grounded", type = AnimatorControllerParameterType.Bool },
            new() { name = "Jump", type = AnimatorControllerParameterType.Bool },
            new() { name = "MotionSpeed", type = AnimatorControllerParameterType.Float },
        ],
        states = [new() { name = "Idle" }, new() { name = "JumpUp", length = 0.5f, loop = false }],
        transitions =
        [
            new() { from = "Idle", to = "JumpUp", duration = 0f, conditions = [new() { parameter = "Jump", mode = AnimatorConditionMode.If }] },
            new() { from = "JumpUp", to = "Idle", duration = 0f, hasExitTime = true, exitTime = 1f },
        ],
    };

    /// <summary>A walker at the origin that waits 1 s, then walks to z = 10 at 2 units/s; with a kinematic body and a capsule so triggers see it.</summary>
    private CharacterActions Walker(SceneBuilder b, string name = "Walker", bool withAnimator = true, Vector3? from = null, float wait = 1f)
    {
        SceneObject o = b.CreateObject(name);
        // Must come before the route is built, since both points are taken from this position.
        o.Transform.Position = from ?? Vector3.Zero;
        o.AddComponent<CapsuleCollider>(c => c.Center = new Vector3(0, 1, 0));
        o.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        if (withAnimator)
        {
            o.AddComponent<Animator>(a => a.RuntimeAnimatorController = WalkerAnimator());
        }

        o.AddComponent<RouteMover>(m =>
        {
            m.Mode = RouteMode.Once;
            // The second point lies 10 further along z, a walk of 5 s at 2 units/s.
            m.Points = [new RoutePoint { position = o.Transform.Position, speed = 2f, wait = wait }, new RoutePoint { position = o.Transform.Position + new Vector3(0, 0, 10), speed = 2f }];
        });
        return o.AddComponent<CharacterActions>();
    }

    [Fact]
    public void The_speed_blends_towards_walking_while_the_mover_moves_and_back_to_idle_when_it_stops()
    {
        CharacterActions walker = null!;
        _game.LoadScene(b => walker = Walker(b));
        Animator animator = walker.GetComponent<Animator>()!;

        // Still inside the 1 s wait at the first point, so the speed has had nothing to blend
        // towards.
        _game.RunFor(0.5);
        Assert.Equal(0f, animator.GetFloat("Speed"));
        Assert.Equal(1f, animator.GetFloat("MotionSpeed"));
        Assert.True(animator.GetBool("Grounded"));

        // Walking from 1 s on: each frame takes a fifth of the way left (0.02 s of a 0.1 s time constant).
        _game.RunUntil(() => walker.GetComponent<RouteMover>()!.moving, 1, "the walk");
        _game.Step();
        // From 0 a fifth of the way to 2 is 0.4. The next frame adds a fifth of the remaining 1.6,
        // which makes 0.72.
        Assert.Equal(0.4f, animator.GetFloat("Speed"), 4);
        _game.Step();
        Assert.Equal(0.72f, animator.GetFloat("Speed"), 4);
        _game.RunFor(1);
        // After some 50 more frames the gap is 2 × 0.8 to the power of 52, far below the third
        // decimal.
        Assert.Equal(2f, animator.GetFloat("Speed"), 3);

        // At the end of the route it decays, and below 0.01 it is 0.
        _game.RunUntil(() => !walker.GetComponent<RouteMover>()!.moving, 6, "the end of the route");
        _game.RunFor(0.4);
        // Twenty frames leave 2 × 0.8 to the power of 20, about 0.023. After 24 it would be
        // 0.0094, under the cut-off, so a further 0.2 s is enough to reach exactly 0.
        Assert.InRange(animator.GetFloat("Speed"), 0.01f, 0.1f);
        _game.RunFor(0.2);
        Assert.Equal(0f, animator.GetFloat("Speed"));
    }

    [Fact]
    public void A_second_jump_before_the_jump_animation_ends_is_ignored_and_one_after_it_plays()
    {
        CharacterActions walker = null!;
        _game.LoadScene(b => walker = Walker(b));
        Animator animator = walker.GetComponent<Animator>()!;
        _game.Step(3);

        walker.Jump();
        // Set by the call itself, before a frame has run.
        Assert.True(animator.GetBool("Jump"));
        _game.Step();
        Assert.Equal("JumpUp", animator.GetCurrentAnimatorStateInfo(0).Name);
        _game.RunFor(0.1);
        // The flag is cleared while the clip still plays. If it stayed set, the animator would
        // jump again on its return to Idle.
        Assert.False(animator.GetBool("Jump"));

        walker.Jump();
        // The flag stays down, which shows that the second call was dropped and not kept for
        // later.
        Assert.False(animator.GetBool("Jump"));
        Assert.True(walker.InSpecialAction);

        // The action ends once the base layer's current state has played through: the jump, and after it
        // the first round of the idle state it returns to.
        _game.RunFor(0.5);
        // Back in Idle, yet the action can still be running here, so the test waits longer before
        // it jumps again.
        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo(0).Name);
        _game.RunFor(1.0);
        Assert.False(walker.InSpecialAction);
        walker.Jump();
        Assert.True(animator.GetBool("Jump"));
    }

    [Fact]
    public void A_walker_without_an_animator_logs_the_error_once_and_is_never_animated()
    {
        CharacterActions walker = null!;
        // Registered before the load, during which the missing animator can already be reported.
        _game.ExpectError("[CharacterActions] Animator component missing on Statue!");
        _game.LoadScene(b => walker = Walker(b, "Statue", withAnimator: false));
        _game.RunFor(2);

        Assert.Equal(1, _game.Log.Count("[CharacterActions] Animator component missing on Statue! Please add an Animator component."));
        // The component switches itself off, which keeps the error from being repeated during the
        // 2 s of frames.
        Assert.False(walker.Enabled);
        // A direct call still reaches a component that is off, so the method itself has to do
        // nothing without an animator.
        walker.Jump();
        Assert.False(walker.InSpecialAction);
    }

    [Fact]
    public void A_one_time_trigger_crossed_by_something_without_actions_stays_armed_for_the_next_walker()
    {
        CharacterActions walker = null!;
        SceneObject crate = null!;
        _game.LoadScene(b =>
        {
            // Built as a solid box on purpose: the assertion after the load shows that the trigger
            // component makes it a trigger.
            b.Box("JumpHere", new Vector3(0, 1, 3), new Vector3(2, 2, 0.5f)).AddComponent<ChangeAnimation_Trigger>(t => t.triggerOnce = true);
            crate = b.CreateObject("Crate");
            // Starts well away from the box, so that it enters only when the test moves it there.
            crate.Transform.Position = new Vector3(0, 0, -20);
            crate.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
            crate.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            walker = Walker(b);
        });
        Assert.True(_game.Find("JumpHere").GetComponent<BoxCollider>()!.IsTrigger);

        crate.Transform.Position = new Vector3(0, 1, 3);
        _game.Step(2);
        // The crate has a collider and a body, so the box notices it, but it has no actions to
        // call.
        Assert.False(walker.InSpecialAction);

        // The box begins at z = 2.75, which the walker reaches within about 2.4 s: 1 s of waiting
        // and then 2 units/s. Had the crate used up the one-time trigger, this would run into its
        // limit.
        _game.RunUntil(() => walker.InSpecialAction, 4, "the walker's jump at the trigger");
        Assert.True(walker.Transform.Position.Z > 2f);
    }

    // The walker walks (its blend near 2); the action comes in the fixed step, then the frame blends a fifth of
    // the way on towards walking.
    public static TheoryData<ChangeAnimation_Trigger.AnimationAction, float, string?> Actions => new()
    {
        { ChangeAnimation_Trigger.AnimationAction.ForceIdle, 0.4f, null },
        { ChangeAnimation_Trigger.AnimationAction.ForceWalk, 2f, null },
        { ChangeAnimation_Trigger.AnimationAction.IdleVariation, 2f, "[CharacterActions] Idle variation 3 requested (implement in Animator)" },
        { ChangeAnimation_Trigger.AnimationAction.MoveVariation, 2f, "[CharacterActions] Move variation 3 requested (implement in Animator)" },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void A_trigger_calls_its_action_on_the_walker_that_enters_it(ChangeAnimation_Trigger.AnimationAction action, float blend, string? line)
    {
        CharacterActions walker = null!;
        _game.LoadScene(b =>
        {
            b.Box("Trigger", new Vector3(0, 1, -20), new Vector3(2, 2, 2), trigger: true)
                .AddComponent<ChangeAnimation_Trigger>(t =>
                {
                    t.actionToTrigger = action;
                    t.variationIndex = 3;
                });
            // With no wait it walks from the first frames on, and it starts 10 units from the
            // box's centre, too far to enter by itself in the second that follows.
            walker = Walker(b, from: new Vector3(0, 0, -30), wait: 0f);
        });
        // Fifty frames bring the blend so close to 2 that the gap does not show at two decimals.
        _game.RunFor(1);

        walker.Transform.Position = new Vector3(0, 0, -20);
        _game.Step();

        // ForceIdle drops the blend to 0, and the same frame takes it a fifth of the way back to
        // 2, hence 0.4. The other actions leave it at 2.
        Assert.Equal(blend, walker.GetComponent<Animator>()!.GetFloat("Speed"), 2);
        if (line is not null)
        {
            // Exactly one line for one entry, with the 3 coming from the trigger's variation
            // index.
            Assert.Equal(1, _game.Log.Count(line));
        }
    }
}
