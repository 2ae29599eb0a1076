namespace ObstacleCourse.Engine;

/// <summary>
/// Temporary objects (<see cref="GameEngine.CreateTemporaryObject"/>): once one has been removed, the engine keeps the
/// instance, with those of its components that can be made new again, and hands it out as the next temporary object,
/// so that short-lived objects made all the time (a sound's) cost no allocation.
/// </summary>
public sealed partial class SceneObject
{
    /// <summary>Components kept from the object's last life, handed out again by AddComponent.</summary>
    private List<Component>? _spares;

    /// <summary>Made by CreateTemporaryObject: its instance may be handed out again once it has been removed.</summary>
    internal bool IsTemporary;

    /// <summary>The object's delayed destroy, if one is pending; made on the first one and kept.</summary>
    internal Timer? DestroyTimer;

    /// <summary>Every component it has been given can be made new (a collider, say, leaves the physics following its transform).</summary>
    private bool _onlyRenewableComponents = true;

    /// <summary>
    /// A temporary object whose own destroy has been carried out can be put back as new when it had no children (they
    /// still name it as their parent) and only components that can be made new.
    /// </summary>
    internal bool CanBeRenewed => IsTemporary && Removed && Transform.ChildCount == 0 && _onlyRenewableComponents;

    private void NoteComponent(Component component) => _onlyRenewableComponents &= component.CanBeRenewed;

    /// <summary>Keeps the components that can be made new again for the next life and lets the others go.</summary>
    internal void KeepSpares()
    {
        for (int i = _components.Count - 1; i >= 0; i--)
        {
            var c = _components[i];
            if (c is Transform)
            {
                continue;
            }

            if (c.CanBeRenewed)
            {
                (_spares ??= []).Add(c);
            }

            _components.RemoveAt(i);
        }
    }

    /// <summary>Puts the object back as a new, active, untagged object named <paramref name="name"/>, not yet in a scene.</summary>
    internal void Renew(string name, int sequence)
    {
        Name = name;
        _tag = "Untagged";
        _layer = 0;
        _activeSelf = true;
        RootScene = null;
        SurvivesAfterBuild = false;
        Life = LifeState.Live;
        Sequence = sequence;
        _onlyRenewableComponents = true;
        Transform.Renew();
    }

    private Component? TakeSpare(Type type)
    {
        if (_spares is null)
        {
            return null;
        }

        for (int i = 0; i < _spares.Count; i++)
        {
            var c = _spares[i];
            if (c.GetType() == type)
            {
                _spares.RemoveAt(i);
                c.Renew();
                return c;
            }
        }

        return null;
    }
}
