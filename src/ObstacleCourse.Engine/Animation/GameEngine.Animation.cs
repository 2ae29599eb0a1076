namespace ObstacleCourse.Engine;

public sealed partial class GameEngine
{
    private readonly PhaseList _animators = new();

    internal void RegisterAnimator(Animator animator) => _animators.Add(animator);

    internal void UnregisterAnimator(Animator animator) => _animators.Remove(animator);

    private void UpdateAnimators()
    {
        float delta = Time.DeltaTime;
        foreach (var b in _animators.Snapshot())
        {
            if (b.IsActiveAndEnabled)
            {
                ((Animator)b).FrameUpdate(delta);
            }
        }
    }
}
