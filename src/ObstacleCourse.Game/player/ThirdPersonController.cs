/*
 * Drives one character from the fields of CharacterInputs, in a fixed order each frame. Update
 * sets the vertical speed from the ground state found the frame before, tests the ground again,
 * then makes the frame's one capsule move, with the heading taken from the main camera's yaw.
 * LateUpdate afterwards turns the camera target by the look input. The steps hand results on
 * through private fields such as _verticalVelocity and Grounded, so their order matters. Start
 * must first find the capsule, the input and the camera target; lacking one it switches the
 * component off, and the per-frame code relies on that instead of testing for null.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Audio;

namespace ObstacleCourse.Game.Player;

/// <summary>
/// Turns the player's input into motion of the character capsule: walking and sprinting relative to the
/// camera's heading, turning towards the direction of travel, a ground jump followed by air jumps, its own
/// gravity, the follow camera's yaw and pitch, the animator's parameters, the sprint, jump and landing effects,
/// and footstep and landing sounds. Other code moves the player object directly without going through it.
/// </summary>
public sealed class ThirdPersonController : Behaviour
{
    /// <summary>
    /// Half-width of the band around the target speed inside which Move takes the target itself
    /// instead of easing towards it.
    /// </summary>
    private const float SpeedOffset = 0.1f;
    private const float RotationSmoothTime = 0.05f;
    /// <summary>
    /// Degrees of yaw or pitch per unit of look, applied once a frame.
    /// </summary>
    private const float LookFactorPerFrame = 4f;
    private const float MinMoveLengthSquared = 1e-10f;
    /// <summary>
    /// A small downward speed held on the ground, so that each move presses the capsule onto the
    /// floor instead of leaving it level.
    /// </summary>
    private const float GroundStickVelocity = -2f;
    private const float MinBlend = 0.01f;
    /// <summary>
    /// While two clips blend, both can raise the same event; only one can weigh more than half, so
    /// a step sounds once. At exactly half each, neither sounds.
    /// </summary>
    private const float MinClipWeight = 0.5f;

    [Range(0, FieldLimits.Extent)]
    public float MoveSpeed = 2.0f;
    [Range(0, FieldLimits.Extent)]
    public float SprintSpeed = 5.335f;
    /// <summary>
    /// Share of the remaining speed gap closed per second, limited to the whole gap in one frame:
    /// at 10 and a 0.02 s frame, a fifth of it.
    /// </summary>
    [Range(0, FieldLimits.Extent)]
    public float SpeedChangeRate = 10.0f;
    public AudioClip? LandingAudioClip;
    public AudioClip?[] FootstepAudioClips = [];

    /// <summary>Clip volume of the footstep and landing sounds; the editor offers 0 to 1.</summary>
    [Range(0, 1)]
    public float FootstepAudioVolume = 0.5f;

    [Range(0, FieldLimits.Extent)]
    public float JumpHeight = 1.2f;

    /// <summary>The character's own gravity in m/s², not the physics engine's.</summary>
    [Range(-FieldLimits.Extent, 0)]
    public float Gravity = -15.0f;

    /// <summary>
    /// Seconds on the ground before a ground jump is allowed; the count restarts whenever the
    /// character is airborne.
    /// </summary>
    [Range(0, FieldLimits.Hour)]
    public float JumpTimeout = 0.5f;
    /// <summary>
    /// Seconds in the air before the free-fall animation starts, so that a small step down does not
    /// show it.
    /// </summary>
    [Range(0, FieldLimits.Hour)]
    public float FallTimeout = 0.15f;

    /// <summary>
    /// With this default the first frame takes the ground branch, since JumpAndGravity reads it
    /// before any ground check has run.
    /// </summary>
    public bool Grounded = true;
    /// <summary>
    /// Subtracted from the pivot's height, so a negative value raises the test sphere: at -0.14
    /// with radius 0.28 it reaches from 0.42 above the pivot to 0.14 below it.
    /// </summary>
    [Range(-FieldLimits.Extent, FieldLimits.Extent)]
    public float GroundedOffset = -0.14f;
    [Range(0, FieldLimits.Extent)]
    public float GroundedRadius = 0.28f;
    public LayerMask GroundLayers;

    [RequiredReference]
    public SceneObject? CameraFollowTarget;
    [Range(-360, 360)]
    public float TopClamp = 70.0f;
    [Range(-360, 360)]
    public float BottomClamp = -30.0f;
    [Range(-FieldLimits.Degrees, FieldLimits.Degrees)]
    public float CameraAngleOverride = 0.0f;
    /// <summary>
    /// Stops look input from turning the camera target; its rotation is still written every frame
    /// from the stored angles.
    /// </summary>
    public bool LockCameraPosition;

    public SceneObject? sprintParticle;
    public SceneObject? jumpParticle;
    public SceneObject? landParticle;

    /// <summary>
    /// Limits the jumps made in the air. The ground jump does not use it up, because the count is
    /// cleared again before the character counts as airborne: 1 allows a ground jump and one air
    /// jump, 0 the ground jump only.
    /// </summary>
    [Range(0, FieldLimits.Count)]
    public int MaxJumps = 1;

    private float _cameraTargetYaw;
    private float _cameraTargetPitch;

    private float _speed;
    private float _animationBlend;
    private float _targetRotation;
    /// <summary>
    /// Carried by SmoothDampAngle from one moving frame to the next; resetting it in between would
    /// make the turn jerk.
    /// </summary>
    private float _rotationVelocity;
    private float _verticalVelocity;
    private float _terminalVelocity = 53.0f;

    private float _jumpTimeoutDelta;
    private float _fallTimeoutDelta;

    private int _animIDSpeed;
    private int _animIDGrounded;
    private int _animIDJump;
    private int _animIDFreeFall;
    private int _animIDMotionSpeed;
    private int _animIDDouble;

    private bool _wasGrounded = true;

    private Animator? _animator;
    private CharacterController? _controller;
    private CharacterInputs? _input;
    private SceneObject? _mainCamera;

    /// <summary>
    /// Compared with the squared length of look, so input shorter than 0.1 does not turn the
    /// camera.
    /// </summary>
    private const float _threshold = 0.01f;

    private bool _hasAnimator;
    private int _jumpCount;

    /// <summary>What the controller keeps between frames, for the tests' rigs.</summary>
    internal float VerticalVelocity => _verticalVelocity;

    internal int JumpCount => _jumpCount;

    internal float CameraTargetYaw => _cameraTargetYaw;

    internal float CameraTargetPitch => _cameraTargetPitch;
    private bool _warnedNoCamera;

    protected override void Awake()
    {
        if (_mainCamera is null)
        {
            _mainCamera = Engine.FindWithTag("MainCamera");
        }
    }

    protected override void Start()
    {
        _controller = GetComponent<CharacterController>();
        _input = GetComponent<CharacterInputs>();
        if (!HasWhatItNeeds())
        {
            return;
        }

        // Yaw starts from the target's heading in the scene, so the first late update does not
        // swing the camera round. Pitch starts at 0.
        _cameraTargetYaw = CameraFollowTarget!.Transform.EulerAngles.Y;
        _hasAnimator = TryGetComponent(out _animator);
        AssignAnimationIDs();
        _jumpTimeoutDelta = JumpTimeout;
        _fallTimeoutDelta = FallTimeout;
    }

    protected override void Update()
    {
        // Looked up anew each frame, so an animator added or removed later is followed;
        // _hasAnimator guards every use of _animator.
        _hasAnimator = TryGetComponent(out _animator);
        // Kept before GroundedCheck overwrites it: a landing is the frame on which the state goes
        // from false to true.
        _wasGrounded = Grounded;
        JumpAndGravity();
        GroundedCheck();
        if (Grounded && !_wasGrounded)
        {
            PlayLandParticle();
        }

        Move();
    }

    protected override void LateUpdate() => CameraRotation();

    private void OnFootstep(AnimationEvent animationEvent)
    {
        if (animationEvent.ClipWeight <= MinClipWeight || FootstepAudioClips.Length == 0)
        {
            return;
        }

        int index = Random.Range(0, FootstepAudioClips.Length);
        if (SoundManager.Instance.Exists())
        {
            SoundManager.Instance.PlaySFX(FootstepAudioClips[index], Transform.Position, FootstepAudioVolume);
        }
    }

    private void OnLand(AnimationEvent animationEvent)
    {
        if (animationEvent.ClipWeight > MinClipWeight && SoundManager.Instance.Exists() && LandingAudioClip is not null)
        {
            SoundManager.Instance.PlaySFX(LandingAudioClip, Transform.Position, FootstepAudioVolume);
        }
    }

    /// <summary>Without its camera target, capsule or input the controller cannot run: it says so once and switches off.</summary>
    private bool HasWhatItNeeds()
    {
        // Gathers every missing item first, so that one log line names them all.
        var missing = new List<string>();
        if (!CameraFollowTarget.Exists())
        {
            missing.Add(nameof(CameraFollowTarget));
        }

        if (_controller is null)
        {
            missing.Add(nameof(CharacterController));
        }

        if (_input is null)
        {
            missing.Add(nameof(CharacterInputs));
        }

        if (missing.Count == 0)
        {
            return true;
        }

        Log.Error($"[ThirdPersonController] {Name} lacks {string.Join(", ", missing)}; the controller is switched off");
        // Keeps Update and LateUpdate from running, which is what lets them use _input,
        // _controller and CameraFollowTarget unchecked.
        Enabled = false;
        return false;
    }

    private void AssignAnimationIDs()
    {
        // Hashed once here and used by number each frame; the strings must match the parameter
        // names in the animator.
        _animIDSpeed = Animator.StringToHash("Speed");
        _animIDGrounded = Animator.StringToHash("Grounded");
        _animIDJump = Animator.StringToHash("Jump");
        _animIDFreeFall = Animator.StringToHash("FreeFall");
        _animIDMotionSpeed = Animator.StringToHash("MotionSpeed");
        _animIDDouble = Animator.StringToHash("Double");
    }

    private void GroundedCheck()
    {
        var pivot = Transform.Position;
        var spherePosition = new Vector3(pivot.X, pivot.Y - GroundedOffset, pivot.Z);
        // Trigger volumes are ignored, so standing inside one does not count as standing on
        // ground.
        Grounded = Engine.Physics.CheckSphere(spherePosition, GroundedRadius, GroundLayers, QueryTriggerInteraction.Ignore);
        if (_hasAnimator)
        {
            _animator!.SetBool(_animIDGrounded, Grounded);
        }
    }

    /// <summary>
    /// Works on the ground state of the previous frame and only changes _verticalVelocity; Move
    /// turns that speed into motion later in the same Update.
    /// </summary>
    private void JumpAndGravity()
    {
        float deltaTime = Time.DeltaTime;
        if (Grounded)
        {
            _fallTimeoutDelta = FallTimeout;
            if (_hasAnimator)
            {
                _animator!.SetBool(_animIDJump, false);
                _animator.SetBool(_animIDFreeFall, false);
                _animator.ResetTrigger(_animIDDouble);
            }

            // Only a downward speed is replaced. A jump just begun is still in this branch on the
            // next frame and must keep its upward speed.
            if (_verticalVelocity < 0.0f)
            {
                _verticalVelocity = GroundStickVelocity;
            }

            _jumpCount = 0;

            // The jump input stays set: the next frame still takes this branch (the ground check ran before the
            // capsule rose) and then the first air jump sees it cleared.
            if (_input!.jump && _jumpTimeoutDelta <= 0.0f)
            {
                _jumpCount = 1;
                _verticalVelocity = JumpVelocity();
                if (_hasAnimator)
                {
                    _animator!.SetBool(_animIDJump, true);
                }
            }

            // Runs down only on the ground and stops once below zero, which leaves the jump ready
            // for as long as the character stays there.
            if (_jumpTimeoutDelta >= 0.0f)
            {
                _jumpTimeoutDelta -= deltaTime;
            }
        }
        else
        {
            _jumpTimeoutDelta = JumpTimeout;
            if (_fallTimeoutDelta >= 0.0f)
            {
                _fallTimeoutDelta -= deltaTime;
            }
            else if (_hasAnimator)
            {
                _animator!.SetBool(_animIDFreeFall, true);
            }

            if (_input!.jump && _jumpCount < MaxJumps)
            {
                _jumpCount++;
                // Replaces the vertical speed rather than adding to it, so an air jump rises
                // equally whether the character was falling or still climbing.
                _verticalVelocity = JumpVelocity();
                if (_hasAnimator)
                {
                    _animator!.SetTrigger(_animIDDouble);
                    _animator.SetBool(_animIDJump, false);
                }

                PlayJumpParticle();
            }

            // A press in the air is used up whether or not it gave a jump, so it cannot linger and
            // fire on landing.
            _input.jump = false;
        }

        // Stops gravity only while rising faster than the limit; a fall keeps speeding up.
        if (_verticalVelocity < _terminalVelocity)
        {
            _verticalVelocity += Gravity * deltaTime;
        }
    }

    /// <summary>
    /// Take-off speed that just reaches JumpHeight, from v² = 2gh: 1.2 m at -15 m/s² gives √36 = 6
    /// m/s. Gravity must not be positive, or the root is NaN.
    /// </summary>
    private float JumpVelocity() => MathF.Sqrt(JumpHeight * -2f * Gravity);

    private void Move()
    {
        var input = _input!;
        float deltaTime = Time.DeltaTime;
        bool hasMove = input.move.LengthSquared() >= MinMoveLengthSquared;
        float targetSpeed = !hasMove ? 0.0f : input.sprint ? SprintSpeed : MoveSpeed;

        // The easing starts from the speed the capsule reports, not from last frame's _speed.
        var velocity = _controller!.Velocity;
        float currentHorizontalSpeed = new Vector3(velocity.X, 0.0f, velocity.Z).Length();
        float inputMagnitude = input.analogMovement ? input.move.Length() : 1f;
        float rate = EngineMath.Clamp01(deltaTime * SpeedChangeRate);

        if (currentHorizontalSpeed < targetSpeed - SpeedOffset || currentHorizontalSpeed > targetSpeed + SpeedOffset)
        {
            // Standing still with a target of 2, full input and a rate of 0.2, the first frame
            // gives 0.4. Input magnitude scales the goal, so a half-tilted stick settles near 1,
            // outside the band around 2.
            _speed = currentHorizontalSpeed + ((targetSpeed * inputMagnitude) - currentHorizontalSpeed) * rate;
            _speed = EngineMath.RoundToDecimals(_speed, 3);
        }
        else
        {
            _speed = targetSpeed;
        }

        // Eases towards the full target speed whatever the stick's tilt; the tilt reaches the
        // animator separately as MotionSpeed. The cut to zero below ends an approach that would
        // otherwise only creep closer.
        _animationBlend += (targetSpeed - _animationBlend) * rate;
        if (_animationBlend < MinBlend)
        {
            _animationBlend = 0f;
        }

        if (hasMove)
        {
            var inputDirection = EngineMath.NormalizeSafe(new Vector3(input.move.X, 0.0f, input.move.Y));
            // Atan2 takes x first, so 0° is forward and 90° right: strafing right with the camera
            // at 30° gives a heading of 120°.
            _targetRotation = MathF.Atan2(inputDirection.X, inputDirection.Z) * EngineMath.Rad2Deg + CameraYaw();
            float rotation = EngineMath.SmoothDampAngle(Transform.EulerAngles.Y, _targetRotation, ref _rotationVelocity, RotationSmoothTime, deltaTime);
            Transform.Rotation = EngineMath.FromEuler(0.0f, rotation, 0.0f);
        }

        // Forward as just turned, not the input direction: released, the character slows down going straight on.
        var targetDirection = EngineMath.NormalizeSafe(Transform.Forward);
        // Walking and vertical motion go into one call, both as speed times frame time.
        _controller.Move((targetDirection * (_speed * deltaTime)) + (new Vector3(0.0f, _verticalVelocity, 0.0f) * deltaTime));

        if (_hasAnimator)
        {
            _animator!.SetFloat(_animIDSpeed, _animationBlend);
            _animator.SetFloat(_animIDMotionSpeed, inputMagnitude);
        }

        UpdateSprintParticle(input.sprint && hasMove);
    }

    /// <summary>Headings are relative to the main camera; a scene without one steers as if it looked along +Z.</summary>
    private float CameraYaw()
    {
        if (_mainCamera.Exists())
        {
            return _mainCamera.Transform.EulerAngles.Y;
        }

        // Asked on every frame with move input, so the flag keeps the warning to a single line.
        if (!_warnedNoCamera)
        {
            _warnedNoCamera = true;
            Log.Warning($"[ThirdPersonController] No object tagged \"MainCamera\"; {Name} steers relative to the world's forward axis");
        }

        return 0f;
    }

    /// <summary>
    /// Touches the effect object only when its state has to change.
    /// </summary>
    private void UpdateSprintParticle(bool sprinting)
    {
        if (sprintParticle is null)
        {
            return;
        }

        if (sprinting)
        {
            if (!sprintParticle.ActiveSelf)
            {
                sprintParticle.SetActive(true);
            }
        }
        else if (sprintParticle.ActiveSelf)
        {
            sprintParticle.SetActive(false);
        }
    }

    private void CameraRotation()
    {
        var look = _input!.look;
        if (look.LengthSquared() >= _threshold && !LockCameraPosition)
        {
            _cameraTargetYaw += look.X * LookFactorPerFrame;
            _cameraTargetPitch -= look.Y * LookFactorPerFrame;
        }

        // With these limits only the wrap by a full turn takes effect, which keeps the yaw from
        // growing without end: 365° becomes 5°.
        _cameraTargetYaw = ClampAngle(_cameraTargetYaw, float.MinValue, float.MaxValue);
        _cameraTargetPitch = ClampAngle(_cameraTargetPitch, BottomClamp, TopClamp);
        // The override is added after the clamp, so it can carry the pitch past the limits: 70°
        // with an override of 10° gives 80°.
        CameraFollowTarget!.Transform.Rotation = EngineMath.FromEuler(_cameraTargetPitch + CameraAngleOverride, _cameraTargetYaw, 0.0f);
    }

    /// <summary>
    /// Takes off or adds at most one full turn before limiting, so 800° becomes 440°, not 80°; the
    /// angles are expected to change by less than a turn per call.
    /// </summary>
    private static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
        {
            angle += 360f;
        }

        if (angle > 360f)
        {
            angle -= 360f;
        }

        // Not Math.Clamp: a scene with its clamps the wrong way round would throw in every late update.
        return EngineMath.Clamp(angle, min, max);
    }

    private void PlayJumpParticle() => Restart(jumpParticle);

    private void PlayLandParticle() => Restart(landParticle);

    /// <summary>Switching the effect object off and on again restarts its particles.</summary>
    private static void Restart(SceneObject? effect)
    {
        if (effect is not null)
        {
            effect.SetActive(false);
            effect.SetActive(true);
        }
    }
}
