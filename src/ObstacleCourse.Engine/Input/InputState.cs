namespace ObstacleCourse.Engine;

/// <summary>Whether the pointer is held by the game (locked) or free.</summary>
public enum CursorLockMode
{
    None,
    Locked,
}

/// <summary>
/// The touch controls as the game reads them: named axes and named buttons, the names those of the
/// <see cref="InputMap"/> the content gives (<see cref="UseMap"/>). Whatever feeds them (the host's script, a test, an on-screen control) writes
/// between or during frames; the values are taken at the start of each frame, so every reader in a frame sees
/// the same input. A button press that starts and ends between two frames still counts as going down once.
/// </summary>
public sealed class InputState
{
    private readonly EngineLog _log;
    private readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);
    private Axis[] _axes = [];
    private Button[] _buttons = [];

    // By name, so that a read costs the same in a map of four names and in one of a hundred thousand.
    private Dictionary<string, Axis> _axisByName = [];
    private Dictionary<string, Button> _buttonByName = [];

    internal InputState(EngineLog log)
    {
        _log = log;
    }

    /// <summary>The names this input answers to; none until the content's map is given.</summary>
    public InputMap Map { get; private set; } = InputMap.Empty;

    /// <summary>Answers to the map's axes and buttons from now on, every one of them at rest.</summary>
    public void UseMap(InputMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        Map = map;
        _axes = [.. map.Axes.Select(n => new Axis(n))];
        _buttons = [.. map.Buttons.Select(n => new Button(n))];
        _axisByName = _axes.ToDictionary(a => a.Name, StringComparer.Ordinal);
        _buttonByName = _buttons.ToDictionary(b => b.Name, StringComparer.Ordinal);
        _reportedUnknown.Clear();
    }

    public CursorLockMode CursorLockState { get; set; } = CursorLockMode.None;

    public bool CursorVisible { get; set; } = true;

    public bool HasAxis(string name) => FindAxis(name) is not null;

    public bool HasButton(string name) => FindButton(name) is not null;

    /// <summary>The axis value taken at the start of this frame; an unknown name reads 0 (and is logged once).</summary>
    public float GetAxis(string name) => FindAxis(name, report: true)?.Current ?? 0f;

    /// <summary>Whether the button is held this frame.</summary>
    public bool GetButton(string name) => FindButton(name, report: true)?.Held ?? false;

    /// <summary>Whether the button went down between the last frame and this one (true in that one frame only).</summary>
    public bool GetButtonDown(string name) => FindButton(name, report: true)?.DownThisFrame ?? false;

    /// <summary>Sets an axis; it reads so from the next frame on. Returns false (and logs) for an unknown axis or a value that is not a number.</summary>
    public bool SetAxis(string name, float value)
    {
        if (FindAxis(name) is not { } axis)
        {
            _log.Error($"[Input] Unknown axis \"{name}\"; known axes: {InputMap.Listed(Map.Axes)}");
            return false;
        }

        if (!float.IsFinite(value))
        {
            _log.Error($"[Input] Axis \"{name}\" ignored a value that is not a finite number; it keeps {Fmt.Num(axis.Staged)}");
            return false;
        }

        axis.Staged = value;
        return true;
    }

    /// <summary>Holds the button down; it reads as gone down in the next frame.</summary>
    public bool PressButton(string name)
    {
        if (RequireButton(name) is not { } button)
        {
            return false;
        }

        if (!button.StagedHeld)
        {
            button.StagedHeld = true;
            button.WentDown = true;
        }

        button.ReleaseAfterNextFrame = false;
        return true;
    }

    public bool ReleaseButton(string name)
    {
        if (RequireButton(name) is not { } button)
        {
            return false;
        }

        button.StagedHeld = false;
        button.ReleaseAfterNextFrame = false;
        return true;
    }

    /// <summary>A tap: the button goes down in the next frame and is released at the start of the frame after.</summary>
    public bool TapButton(string name)
    {
        if (!PressButton(name))
        {
            return false;
        }

        FindButton(name)!.ReleaseAfterNextFrame = true;
        return true;
    }

    /// <summary>Lets go of every axis and button (a scene change or a lost touch).</summary>
    public void ReleaseAll()
    {
        foreach (var axis in _axes)
        {
            axis.Staged = 0f;
        }

        foreach (var button in _buttons)
        {
            button.StagedHeld = false;
            button.ReleaseAfterNextFrame = false;
        }
    }

    /// <summary>Start of a frame: what was fed since the last frame becomes this frame's input.</summary>
    internal void BeginFrame()
    {
        foreach (var axis in _axes)
        {
            axis.Current = axis.Staged;
        }

        foreach (var button in _buttons)
        {
            button.DownThisFrame = button.WentDown;
            button.WentDown = false;
            button.Held = button.StagedHeld;
            if (button.ReleaseAfterNextFrame)
            {
                // Held for this one frame; the release is read at the start of the next.
                button.ReleaseAfterNextFrame = false;
                button.StagedHeld = false;
            }
        }
    }

    private Axis? FindAxis(string name, bool report = false)
    {
        if (_axisByName.TryGetValue(name, out var axis))
        {
            return axis;
        }

        if (report)
        {
            ReportUnknown("axis", name);
        }

        return null;
    }

    private Button? FindButton(string name, bool report = false)
    {
        if (_buttonByName.TryGetValue(name, out var button))
        {
            return button;
        }

        if (report)
        {
            ReportUnknown("button", name);
        }

        return null;
    }

    private Button? RequireButton(string name)
    {
        var button = FindButton(name);
        if (button is null)
        {
            _log.Error($"[Input] Unknown button \"{name}\"; known buttons: {InputMap.Listed(Map.Buttons)}");
        }

        return button;
    }

    private void ReportUnknown(string kind, string name)
    {
        if (_reportedUnknown.Add(kind + "\n" + name))
        {
            _log.Error($"[Input] The game read an unknown {kind} \"{name}\"; it reads as not pressed");
        }
    }

    private sealed class Axis(string name)
    {
        public readonly string Name = name;
        public float Staged;
        public float Current;
    }

    private sealed class Button(string name)
    {
        public readonly string Name = name;
        public bool StagedHeld;
        public bool WentDown;
        public bool Held;
        public bool DownThisFrame;
        public bool ReleaseAfterNextFrame;
    }
}
