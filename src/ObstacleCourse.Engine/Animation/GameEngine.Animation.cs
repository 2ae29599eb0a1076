namespace ObstacleCourse.Engine;

public sealed partial class GameEngine
{
    /// <summary>After the tweens of the Timers phase, before the late calls.</summary>
    private const int AnimatorHookOrder = 1000;

    private PhaseList? _animators;

    internal void RegisterAnimator(Animator animator)
    {
        if (_animators is null)
        {
            _animators = new PhaseList();
            AddFrameHook(EnginePhase.Timers, AnimatorHookOrder, UpdateAnimators);
        }

        _animators.Add(animator);
    }

    internal void UnregisterAnimator(Animator animator) => _animators?.Remove(animator);

    private void UpdateAnimators()
    {
        float delta = Time.DeltaTime;
        foreach (var b in _animators!.Snapshot())
        {
            if (b.IsActiveAndEnabled)
            {
                ((Animator)b).FrameUpdate(delta);
            }
        }
    }
}
