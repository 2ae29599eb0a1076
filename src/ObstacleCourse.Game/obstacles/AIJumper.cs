using System.Collections;
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Audio;

namespace ObstacleCourse.Game.Obstacles;

/// <summary>
/// A contestant crossing a glass bridge: after the start signal and its delay it jumps pane to pane, switching rows on
/// every attempt, and drops out when the pane it jumps to is gone or breaks under it.
/// </summary>
public sealed class AIJumper : Behaviour
{
    private const float TakeOffDelay = 0.4f;
    private const float RetryWait = 2f;
    private const float EliminationWait = 3f;
    private const float FallLine = -25f;

    /// <summary>Standpoints of the left panes, one per pane pair in bridge order ("Jumping").</summary>
    public Transform?[] leftRowTargets = [];

    /// <summary>Standpoints of the right panes, in the same order.</summary>
    public Transform?[] rightRowTargets = [];

    /// <summary>Height of each jump arc, in world units.</summary>
    [Range(0, FieldLimits.Extent)]
    public float jumpForce = 5f;

    /// <summary>Seconds a jump takes.</summary>
    [Range(0, FieldLimits.Hour)]
    public float jumpDuration = 0.5f;

    public Animator? animator;

    private int currentJumpIndex;
    private int eventIndex;

    /// <summary>The standpoint of the current attempt.</summary>
    public Transform? target;

    private bool isEliminated;
    private bool hasFinished;
    private bool isJumping;
    private Rigidbody? rb;

    /// <summary>The start signal, set by the scene.</summary>
    public bool iStarted;

    /// <summary>Seconds between the start signal and the first jump.</summary>
    [Range(0, FieldLimits.Hour)]
    public float startingDelay;

    private int _animIDJump;
    private int _animIDGrounded;

    // The current attempt: where it lands (fixed when it is decided) and its jump once under way.
    private Vector3 jumpTarget;
    private Tween? jumpTween;

    public bool IsEliminated => isEliminated;

    public bool HasFinished => hasFinished;

    public bool IsJumping => isJumping;

    public int CurrentJumpIndex => currentJumpIndex;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        animator = GetComponent<Animator>();
        if (animator is not null)
        {
            _animIDJump = Animator.StringToHash("Jump");
            _animIDGrounded = Animator.StringToHash("Grounded");
            animator.SetBool(_animIDGrounded, true);
            animator.SetBool(_animIDJump, false);
        }

        StartRoutine(DelayedJumpRoutine());
    }

    protected override void Update()
    {
        if (Transform.Position.Y <= FallLine && !isEliminated)
        {
            Log.Info("[AIJumper] AI has fallen! Disabling object.");
            isEliminated = true;
            GameObject.SetActive(false);
        }
    }

    private IEnumerator DelayedJumpRoutine()
    {
        yield return new WaitUntil(() => iStarted);
        yield return new WaitSeconds(startingDelay);
        JumpToNextPlatform();
    }

    private void JumpToNextPlatform()
    {
        if (isJumping || isEliminated || hasFinished || currentJumpIndex >= leftRowTargets.Length)
        {
            return;
        }

        var row = eventIndex % 2 == 0 ? leftRowTargets : rightRowTargets;
        if (currentJumpIndex >= row.Length)
        {
            return;
        }

        target = row[currentJumpIndex];
        eventIndex++;
        if (!target.Exists())
        {
            StartRoutine(WaitAndJumpAgain());
            return;
        }

        isJumping = true;
        if (animator is not null)
        {
            animator.SetBool(_animIDGrounded, false);
            animator.SetBool(_animIDJump, true);
        }

        jumpTarget = target.Position + new Vector3(Random.Range(-1f, 0.4f), 0.2f, Random.Range(-1f, 0.5f));
        Engine.Tweens.DelayedCall(TakeOffDelay, StartJump).SetUpdate(true).SetLink(GameObject);
    }

    private void StartJump() =>
        jumpTween = Transform.JumpTo(jumpTarget, jumpForce, 1, jumpDuration).OnUpdate(CheckTargetInFlight).OnComplete(Land);

    private void CheckTargetInFlight()
    {
        if (target.Exists() || isEliminated)
        {
            return;
        }

        Log.Info("[AIJumper] Platform destroyed mid-jump! Enabling physics...");
        jumpTween?.Kill();
        Fall();
        isJumping = false;
        StartRoutine(EliminateAfterDelay());
    }

    private void Land()
    {
        if (isEliminated)
        {
            return;
        }

        if (animator is not null)
        {
            animator.SetBool(_animIDJump, false);
            animator.SetBool(_animIDGrounded, true);
        }

        if (!target.Exists())
        {
            Log.Info("[AIJumper] Platform null on landing! Eliminating...");
            Fall();
            StartRoutine(EliminateAfterDelay());
            return;
        }

        isJumping = false;
        if (currentJumpIndex == rightRowTargets.Length - 1)
        {
            hasFinished = true;
            return;
        }

        currentJumpIndex++;
        StartRoutine(WaitAndJumpAgain());
    }

    private IEnumerator WaitAndJumpAgain()
    {
        yield return new WaitSeconds(RetryWait);
        JumpToNextPlatform();
    }

    public IEnumerator EliminateAfterDelay()
    {
        isEliminated = true;
        if (SoundManager.Instance.Exists())
        {
            SoundManager.Instance.PlayFallDeathSound();
        }

        yield return new WaitSeconds(EliminationWait);
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Called by a breaking pane whose standpoint is <paramref name="brokenStandpoint"/>: a contestant that has landed
    /// there (and is not on its way to the next pane) falls with the glass and drops out.
    /// </summary>
    public void ReleaseIfStandingOn(Transform brokenStandpoint)
    {
        if (isJumping || isEliminated || !ReferenceEquals(target, brokenStandpoint))
        {
            return;
        }

        Log.Info("[AIJumper] Platform broke underfoot! Enabling physics...");
        Fall();
        StartRoutine(EliminateAfterDelay());
    }

    private void Fall()
    {
        isEliminated = true;
        if (rb is not null)
        {
            rb.IsKinematic = false;
            rb.UseGravity = true;
        }
    }
}
