namespace ObstacleCourse.Engine;

/// <summary>Contact calls. The physics calls them on every component of both objects, enabled or not.</summary>
public abstract partial class Behaviour
{
    /// <summary>This engine's physics: queries such as CheckSphere, OverlapSphere and Raycast.</summary>
    protected PhysicsWorld Physics => Engine.Physics;

    /// <summary>Another collider began to overlap a trigger volume on this object, or this object's collider entered one.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Every fixed step while the overlap lasts, after the step it began.</summary>
    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    /// <summary>The overlap ended. Not called when either side was switched off or destroyed.</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>The solid contact ended. Not called when either side was switched off or destroyed.</summary>
    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>This object's character controller ran into a collider during a move.</summary>
    protected internal virtual void OnControllerColliderHit(ControllerColliderHit hit)
    {
    }
}
