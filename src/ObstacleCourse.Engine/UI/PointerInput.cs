using System.Numerics;

namespace ObstacleCourse.Engine.UI;

/// <summary>
/// The one finger on the interface: a press goes down on an object, moves, and is released. Each event goes to
/// the handlers on the pressed object (enabled behaviours on an active object, in the object's component order);
/// the move and the release go to the object the press went down on. <see cref="Drag"/> plays a whole gesture
/// over frames, as a player's finger would.
/// </summary>
public sealed class PointerInput
{
    private readonly EngineLog _log;
    private readonly PointerEventData _data = new();
    private readonly List<Component> _handlers = [];
    private Gesture? _gesture;

    internal PointerInput(EngineLog log) => _log = log;

    /// <summary>The object a held press went down on, or null while no press is held.</summary>
    public SceneObject? Pressed { get; private set; }

    /// <summary>Whether a gesture started by <see cref="Drag"/> is still under way.</summary>
    public bool IsGesturing => _gesture is not null;

    /// <summary>
    /// Presses on the object at once. Refused, with a debug line, when the object is not live and active, or a
    /// press is already held; says whether it went down.
    /// </summary>
    public bool Down(SceneObject target, Vector2 position)
    {
        if (Pressed is not null)
        {
            _log.Debug($"[UI] Pointer down on \"{target.Path}\" refused: a press on \"{Pressed.Path}\" is held");
            return false;
        }

        if (!target.ActiveInHierarchy)
        {
            _log.Debug($"[UI] Pointer down on \"{target.Path}\" refused: it is not active in the hierarchy");
            return false;
        }

        Pressed = target;
        _data.PressPosition = position;
        _data.Position = position;
        _data.Delta = Vector2.Zero;
        Deliver<IPointerDownHandler>(nameof(IPointerDownHandler.OnPointerDown), static (h, d) => h.OnPointerDown(d));
        return true;
    }

    /// <summary>Moves a held press to the position; its handlers hear a drag with the move since the last event.</summary>
    public void Move(Vector2 position)
    {
        if (Pressed is null)
        {
            return;
        }

        _data.Delta = position - _data.Position;
        _data.Position = position;
        Deliver<IDragHandler>(nameof(IDragHandler.OnDrag), static (h, d) => h.OnDrag(d));
    }

    /// <summary>Releases a held press where the pointer is.</summary>
    public void Up()
    {
        if (Pressed is null)
        {
            return;
        }

        _data.Delta = Vector2.Zero;
        Deliver<IPointerUpHandler>(nameof(IPointerUpHandler.OnPointerUp), static (h, d) => h.OnPointerUp(d));
        Pressed = null;
    }

    /// <summary>
    /// A finger's drag on the object: down at <paramref name="from"/> at the start of the next frame, then in each
    /// later frame a move along the straight line by the share of <paramref name="seconds"/> (unscaled) gone by,
    /// and the release in the frame that reaches <paramref name="to"/>. Refused (false) while a press is held or a
    /// gesture is under way, or when the object is not active.
    /// </summary>
    public bool Drag(SceneObject target, Vector2 from, Vector2 to, float seconds)
    {
        if (_gesture is not null || Pressed is not null)
        {
            _log.Debug($"[UI] Drag on \"{target.Path}\" refused: the pointer is busy");
            return false;
        }

        if (!target.ActiveInHierarchy)
        {
            _log.Debug($"[UI] Drag on \"{target.Path}\" refused: it is not active in the hierarchy");
            return false;
        }

        _gesture = new Gesture(target, from, to, float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f);
        return true;
    }

    internal void BeginFrame(float unscaledDelta)
    {
        if (_gesture is not { } g)
        {
            return;
        }

        if (!g.Started)
        {
            g.Started = true;
            if (!Down(g.Target, g.From))
            {
                _gesture = null;
            }

            return;
        }

        g.Elapsed += unscaledDelta;
        bool done = g.Elapsed >= g.Seconds;
        Move(done ? g.To : Vector2.Lerp(g.From, g.To, (float)(g.Elapsed / g.Seconds)));
        if (done)
        {
            Up();
            _gesture = null;
        }
    }

    private void Deliver<THandler>(string callName, Action<THandler, PointerEventData> call)
        where THandler : class
    {
        var target = Pressed!;
        target.Engine.MakeCurrent();
        _handlers.Clear();
        foreach (var component in target.Components)
        {
            if (component is THandler && component is Behaviour b && b.Enabled)
            {
                _handlers.Add(component);
            }
        }

        foreach (var component in _handlers)
        {
            // A handler may switch the object off or destroy it; the others are then not called.
            if (!target.ActiveInHierarchy || !component.IsAlive)
            {
                break;
            }

            try
            {
                call((THandler)(object)component, _data);
            }
            catch (Exception e)
            {
                target.Engine.ReportException(component, callName, e);
            }
        }
    }

    private sealed class Gesture(SceneObject target, Vector2 from, Vector2 to, float seconds)
    {
        public SceneObject Target { get; } = target;

        public Vector2 From { get; } = from;

        public Vector2 To { get; } = to;

        public float Seconds { get; } = seconds;

        /// <summary>
        /// The frame times gone by, summed as the engine's clock sums them: a double holds a sum of float frame
        /// times exactly, where a float sum of an hour of frames drifts by seconds.
        /// </summary>
        public double Elapsed { get; set; }

        public bool Started { get; set; }
    }
}
