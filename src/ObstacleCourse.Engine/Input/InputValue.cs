using System.Numerics;

namespace ObstacleCourse.Engine;

/// <summary>
/// The value an input action hands its message handler: a 2D vector for stick-like actions (move, look) or a
/// pressed state for button-like ones (jump, sprint).
/// </summary>
public sealed class InputValue
{
    private readonly Vector2 _vector;

    public InputValue(Vector2 value)
    {
        _vector = value;
        isPressed = value.LengthSquared() > 0f;
    }

    public InputValue(bool pressed)
    {
        _vector = pressed ? Vector2.UnitX : Vector2.Zero;
        isPressed = pressed;
    }

    /// <summary>Whether the control is actuated (a button is down, a stick is off-centre).</summary>
    public bool isPressed { get; }

    /// <summary>The value as a <see cref="Vector2"/>, a float (the vector's x) or a bool (pressed).</summary>
    public T Get<T>()
    {
        if (typeof(T) == typeof(Vector2))
        {
            return (T)(object)_vector;
        }

        if (typeof(T) == typeof(float))
        {
            return (T)(object)_vector.X;
        }

        if (typeof(T) == typeof(bool))
        {
            return (T)(object)isPressed;
        }

        throw new InvalidOperationException($"An input value cannot be read as {typeof(T).Name}; read it as Vector2, float or bool.");
    }

    public override string ToString() => Fmt.Vec(_vector) + (isPressed ? " pressed" : string.Empty);
}

/// <summary>
/// The action-based input: each action is delivered as the message "On" + action name to the target object's
/// components. The actions are those of the target engine's <see cref="InputMap"/>.
/// </summary>
public static class InputActions
{
    /// <summary>Delivers a stick action (such as "Move" or "Look") to every component of the object that handles it.</summary>
    public static void Send(SceneObject target, string action, Vector2 value) => Deliver(target, action, new InputValue(value));

    /// <summary>Delivers a button action (such as "Jump" or "Sprint") to every component of the object that handles it.</summary>
    public static void Send(SceneObject target, string action, bool pressed) => Deliver(target, action, new InputValue(pressed));

    private static void Deliver(SceneObject target, string action, InputValue value)
    {
        var map = target.Engine.Input.Map;
        if (!map.HasAction(action))
        {
            target.Engine.Log.Error($"[Input] Unknown input action \"{action}\"; known actions: {InputMap.Listed(map.Actions)}");
            return;
        }

        target.SendMessage("On" + action, value);
    }
}
