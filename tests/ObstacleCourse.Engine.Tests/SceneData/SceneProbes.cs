using System.Numerics;
using ObstacleCourse.Engine;

namespace ObstacleCourse.Engine.Tests.SceneData;

public enum ProbeMode
{
    Idle,
    Run,
}

[Serializable]
public sealed class ProbeStep
{
    public int count;
    public string label = "";
}

/// <summary>A shared asset class as the content would hold one.</summary>
public sealed class ProbeClip(string name)
{
    public string Name { get; } = name;
}

/// <summary>A component with a field of every kind scene data sets; it notes what it saw when it was created.</summary>
public sealed class Probe : Behaviour
{
    public float speed = 2.5f;
    public int lives = 3;
    public string label = "fallback";
    public bool flag;
    public ProbeMode mode;
    public Vector3 offset;
    public SceneObject? target;
    public Probe? partner;
    public Transform? anchor;
    public List<int> counts = [];
    public SceneObject[] items = [];
    public ProbeStep step = new();
    public List<ProbeStep> steps = [];
    public ProbeClip? clip;
    public SceneObject? template;
    public readonly int fixedValue;

    [SerializeField]
    private float hidden = 1f;

#pragma warning disable CS0169, IDE0051 // present only so the scene data can be refused for naming it
    private int secret;
#pragma warning restore CS0169, IDE0051

    public float Hidden => hidden;

    public float SpeedAtCreation { get; private set; }

    public SceneObject? TargetAtCreation { get; private set; }

    public Probe? PartnerAtCreation { get; private set; }

    public bool TargetActiveAtCreation { get; private set; }

    public int Created { get; private set; }

    /// <summary>What the scene-bound handlers called, in order.</summary>
    public List<string> Calls { get; } = [];

    public void Hit() => Calls.Add("Hit()");

    public void Add(int n) => Calls.Add($"Add({n})");

    public void Scale(float f) => Calls.Add(FormattableString.Invariant($"Scale({f})"));

    public void Say(string text) => Calls.Add($"Say({text})");

    public void Toggle(bool on) => Calls.Add($"Toggle({on})");

    public void Point(SceneObject? obj) => Calls.Add($"Point({obj?.Name ?? "none"})");

    protected internal override void Awake()
    {
        Created++;
        SpeedAtCreation = speed;
        TargetAtCreation = target;
        PartnerAtCreation = partner;
        TargetActiveAtCreation = target?.ActiveSelf ?? false;
    }
}

/// <summary>Needs a probe beside it, as a button sound needs its button.</summary>
[RequiresComponent(typeof(Probe))]
public sealed class ProbeUser : Behaviour
{
    public Probe? Found { get; private set; }

    protected internal override void Awake() => Found = GetComponent<Probe>();
}

public sealed class PlainComponent : Component
{
    public int value;
}

/// <summary>A component that cannot work without its panel.</summary>
public sealed class PanelProbe : Behaviour
{
    [RequiredReference]
    public SceneObject? panel;

    public SceneObject? optional;
}
