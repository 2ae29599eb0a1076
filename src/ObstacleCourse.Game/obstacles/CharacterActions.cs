using System.Numerics;
using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Obstacles;

/// <summary>
/// Animates a walker that a route mover carries: blends the animator's "Speed" between idle (0) and walking
/// (2) from the mover's moving flag, and offers a jump and a few forced states to the triggers on its way.
/// </summary>
[RequiresComponent(typeof(RouteMover))]
public sealed class CharacterActions : Behaviour
{
    private const float WalkBlend = 2f;
    private const float BlendSnap = 0.01f;
    private const float JumpFlagSeconds = 0.1f;

    public RouteMover? routeMover;
    [Range(0, FieldLimits.Hour)]
    public float animationSmoothTime = 0.1f;
    [Range(-FieldLimits.Extent, FieldLimits.Extent)]
    public Vector3 jumpForce = new(0f, 5f, 0f);

    private int _animIDSpeed;
    private int _animIDGrounded;
    private int _animIDJump;
    private int _animIDMotionSpeed;
    private Animator? _animator;
    private bool _hasAnimator;
    private bool _inSpecialAction;
    private float _animationBlend;
    private Rigidbody? _rigidbody;

    // The animator takes a new jump only in a frame's animator pass, after this component's frame call, and a
    // jump asked for between frames only in the next frame's: the jump's end is looked for from the second
    // frame after the request on, when the animator is surely in the jump, not in the state it left.
    private int _specialActionFrame;

    /// <summary>The current value of "Speed".</summary>
    public float AnimationBlend => _animationBlend;

    /// <summary>Whether a jump animation is playing.</summary>
    public bool InSpecialAction => _inSpecialAction;

    public void ForceIdle() => ResetBlend(0f);

    public void ForceWalk() => ResetBlend(WalkBlend);

    public void Jump()
    {
        if (_inSpecialAction || !_hasAnimator)
        {
            return;
        }

        _inSpecialAction = true;
        _specialActionFrame = Time.FrameCount;
        _animator!.SetBool(_animIDJump, true);
        if (_rigidbody.Exists())
        {
            _rigidbody.AddRelativeForce(jumpForce, ForceMode.Impulse);
        }

        Invoke(nameof(EndJumpFlag), JumpFlagSeconds);
    }

    public void SetIdleVariation(int variationIndex) =>
        Log.Info($"[CharacterActions] Idle variation {variationIndex} requested (implement in Animator)");

    public void SetMoveVariation(int variationIndex) =>
        Log.Info($"[CharacterActions] Move variation {variationIndex} requested (implement in Animator)");

    protected override void Start()
    {
        if (routeMover is null)
        {
            routeMover = GetComponent<RouteMover>();
        }

        _animator = GetComponent<Animator>();
        _hasAnimator = _animator is not null;
        _rigidbody = GetComponent<Rigidbody>();
        if (!_hasAnimator)
        {
            Log.Error($"[CharacterActions] Animator component missing on {Name}! Please add an Animator component.");
            Enabled = false;
            return;
        }

        _animIDSpeed = Animator.StringToHash("Speed");
        _animIDGrounded = Animator.StringToHash("Grounded");
        _animIDJump = Animator.StringToHash("Jump");
        _animIDMotionSpeed = Animator.StringToHash("MotionSpeed");
    }

    protected override void Update()
    {
        if (!_hasAnimator || !routeMover.Exists() || !_animator.Exists())
        {
            return;
        }

        if (_inSpecialAction)
        {
            if (Time.FrameCount >= _specialActionFrame + 2 && !_animator.IsInTransition(0) &&
                _animator.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1f)
            {
                _inSpecialAction = false;
            }

            return;
        }

        float target = routeMover.moving ? WalkBlend : 0f;
        _animationBlend += (target - _animationBlend) * Math.Clamp(Time.DeltaTime / animationSmoothTime, 0f, 1f);
        if (_animationBlend < BlendSnap)
        {
            _animationBlend = 0f;
        }

        _animator.SetFloat(_animIDSpeed, _animationBlend);
        _animator.SetFloat(_animIDMotionSpeed, 1f);
        _animator.SetBool(_animIDGrounded, true);
    }

    private void ResetBlend(float value)
    {
        _animationBlend = value;
        if (_hasAnimator && _animator.Exists())
        {
            _animator.SetFloat(_animIDSpeed, value);
        }
    }

    private void EndJumpFlag()
    {
        if (_hasAnimator && _animator.Exists())
        {
            _animator.SetBool(_animIDJump, false);
        }
    }
}
