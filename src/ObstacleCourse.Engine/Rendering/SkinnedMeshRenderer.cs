namespace ObstacleCourse.Engine;

/// <summary>
/// Draws a character's skinned mesh: a material list with one slot per part of the body (the slot numbers are the
/// mesh's layout), posed by the animator on its object or above it, whose avatar names the rig the mesh follows.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>The animator whose avatar poses this mesh: the nearest on its object or an ancestor, or null.</summary>
    public Animator? BoundAnimator => GameObject.GetComponentInParent<Animator>(includeInactive: true);
}
