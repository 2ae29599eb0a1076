/*
 * Checks what Instantiate carries over when it copies a scene object, from a template or from a
 * live object. The constructor, which xunit runs anew for each test, builds a template whose
 * Spinner holds references both into the template and out of it; the tests copy it and compare the
 * copy with its source. Probes write into a shared journal, which shows the life-cycle calls a
 * copy got and their order. Spinner mixes saved and unsaved fields, so a single copy shows both
 * what is carried over and what starts fresh.
 */
using System.Numerics;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Core;

public class CopyTests
{
    private readonly TestGame _game = new();
    private readonly Journal _journal;
    private readonly SceneObject _outside;
    private readonly SceneObject _template;
    private readonly Spinner _source;

    /// <summary>A template "Windmill" with a child "Blade" (inactive child "Spare" under it) and references in and out.</summary>
    public CopyTests()
    {
        _journal = new Journal(_game.Engine);
        _outside = _game.Engine.CreateObject("Outside");
        _template = _game.Engine.CreateTemplate("Windmill");
        _template.Tag = "Mill";
        _template.Layer = 5;
        var blade = _game.Engine.CreateObject("Blade", _template);
        blade.Transform.LocalPosition = new Vector3(0, 2, 0);
        var spare = _game.Engine.CreateObject("Spare", blade);
        spare.SetActive(false);
        // Has to exist before the Spinner is added below, because the Spinner's initialiser stores
        // this probe as a reference into the template.
        var bladeProbe = blade.AddComponent<CallProbe>(p => p.journal = _journal);
        _source = _template.AddComponent<Spinner>(s =>
        {
            s.speed = 7;
            s.blade = blade.Transform;
            s.bladeProbe = bladeProbe;
            s.outside = _outside;
            // One item lies inside the template and one outside, so a copy must redirect the first
            // and keep the second within the same list.
            s.parts = [blade.Transform, _outside.Transform];
            s.settings = new Settings { value = 3, target = blade.Transform };
            s.SetHidden(9);
            // runTime is private and unmarked, so 42 must not reach a copy, while the 9 in the
            // private but marked hidden field must.
            s.SetRunTime(42);
        });
        // Switched off in the initialiser, so in a copy this probe gets Awake but no OnEnable.
        _template.AddComponent<CallProbe>(p => (p.journal, p.Enabled) = (_journal, false));
    }

    [Fact]
    public void A_template_is_inert_it_is_never_created_updated_or_found()
    {
        _game.Step(3);

        Assert.Empty(_journal.Entries);
        Assert.Equal(0, _source.awakes);
        Assert.Null(_game.Engine.Find("Windmill"));
        Assert.Null(_game.Engine.FindObjectOfType<Spinner>());
        Assert.False(_template.ActiveInHierarchy);
        // Destroy has no effect on a template: it still exists right after the call.
        _game.Engine.Destroy(_template);
        Assert.True(_template.Exists());
    }

    [Fact]
    public void A_copy_gets_the_saved_fields_with_references_into_the_copy_pointed_at_the_copy()
    {
        var copy = _game.Engine.Instantiate(_template, new Vector3(1, 2, 3), Quaternion.Identity);
        var spinner = copy.GetComponent<Spinner>()!;
        var copiedBlade = copy.Transform.Find("Blade")!;

        Assert.Equal(("Windmill", "Mill", 5), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(7, spinner.speed);
        Assert.Equal(9, spinner.Hidden);
        Assert.Equal(0, spinner.RunTime);
        Assert.Same(copiedBlade, spinner.blade);
        Assert.Same(copiedBlade.GetComponent<CallProbe>(), spinner.bladeProbe);
        Assert.Same(_outside, spinner.outside);
        // Compared item by item: the blade is the copy's own, the outside transform is the very
        // one the template refers to.
        Assert.Equal([copiedBlade, _outside.Transform], spinner.parts);
        Assert.NotSame(_source.parts, spinner.parts);
        Assert.NotSame(_source.settings, spinner.settings);
        Assert.Equal(3, spinner.settings.value);
        Assert.Same(copiedBlade, spinner.settings.target);
        // References are redirected in the copy only, so the template's Spinner must still point
        // at the template's blade.
        Assert.Same(_template.Transform.Find("Blade"), _source.blade);
    }

    [Fact]
    public void A_copy_keeps_the_templates_enabled_and_active_flags_and_wakes_at_once()
    {
        var copy = _game.Engine.Instantiate(_template, Vector3.Zero, Quaternion.Identity);

        // A disabled behaviour is still created; it is only not enabled.
        Assert.Equal(["Windmill.Awake", "Blade.Awake", "Blade.OnEnable"], _journal.Entries);
        Assert.Equal(1, copy.GetComponent<Spinner>()!.awakes);
        Assert.False(copy.GetComponent<CallProbe>()!.Enabled);
        Assert.False(copy.Transform.Find("Blade/Spare")!.GameObject.ActiveSelf);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Same(copy, _game.Engine.Find("Windmill"));
    }

    [Fact]
    public void A_copy_at_a_position_and_rotation_is_placed_before_it_wakes()
    {
        var rotation = EngineMath.FromEuler(new Vector3(0, 90, 0));

        var copy = _game.Engine.Instantiate(_template, new Vector3(4, 0, 0), rotation);

        // Read from inside Awake, so placing the copy only after waking it would show the wrong
        // position here.
        Assert.Equal(new Vector3(4, 0, 0), copy.GetComponent<Spinner>()!.positionAtAwake);
        Assert.Equal(rotation, copy.Transform.Rotation);
        Assert.Same(_game.Engine.Scenes.ActiveScene, copy.Scene);
        // A turn about Y leaves the blade's local (0, 2, 0) unchanged, so with the root at (4, 0,
        // 0) it ends up at (4, 2, 0). The tolerance takes up rounding in the rotation arithmetic.
        Assert.True(Vector3.Distance(new Vector3(4, 2, 0), copy.Transform.Find("Blade")!.Position) < 1e-5f);
    }

    [Fact]
    public void A_copy_under_a_parent_keeps_the_templates_local_pose()
    {
        var holder = _game.Engine.CreateObject("Holder");
        holder.Transform.Position = new Vector3(0, 0, 10);
        var blade = _template.Transform.Find("Blade")!.GameObject;

        var copy = _game.Engine.Instantiate(blade, holder.Transform);

        Assert.Same(holder.Transform, copy.Transform.Parent);
        // The blade's local (0, 2, 0) is kept and added to the holder's (0, 0, 10).
        Assert.Equal(new Vector3(0, 2, 10), copy.Transform.Position);
        Assert.Same(copy, _game.Engine.Find("Holder/Blade"));
    }

    [Fact]
    public void A_copy_of_a_live_object_starts_its_run_time_state_fresh()
    {
        var live = _game.Engine.Instantiate(_template, Vector3.Zero, Quaternion.Identity);
        var liveSpinner = live.GetComponent<Spinner>()!;
        liveSpinner.SetRunTime(5);
        liveSpinner.speed = 11;

        var copy = _game.Engine.Instantiate(live, Vector3.Zero, Quaternion.Identity).GetComponent<Spinner>()!;

        // The changed speed, a saved field, comes along as 11; the 5 in runTime does not, and the
        // copy starts at 0.
        Assert.Equal((11f, 0), (copy.speed, copy.RunTime));
        Assert.Same(copy.Transform.Find("Blade"), copy.blade);
    }

    [Fact]
    public void The_saved_fields_are_the_public_and_marked_ones_in_declaration_order()
    {
        // runTime is missing because it is private and unmarked, awakes and positionAtAwake
        // because NonSerialized excludes them although they are public.
        Assert.Equal(["speed", "blade", "bladeProbe", "outside", "parts", "settings", "hidden"], SavedFields.Of(typeof(Spinner)).Select(f => f.Name));
    }

    [Fact]
    public void What_is_being_destroyed_is_not_copied()
    {
        var live = _game.Engine.Instantiate(_template, Vector3.Zero, Quaternion.Identity);
        // No frame runs between these calls and the copy, so the blade and the probe are still
        // waiting for their removal when Instantiate meets them.
        _game.Engine.Destroy(live.Transform.Find("Blade")!.GameObject);
        _game.Engine.Destroy(live.GetComponent<CallProbe>()!);

        var copy = _game.Engine.Instantiate(live, Vector3.Zero, Quaternion.Identity);

        Assert.Null(copy.Transform.Find("Blade"));
        Assert.Null(copy.GetComponent<CallProbe>());
        Assert.NotNull(copy.GetComponent<Spinner>());
    }

    [Fact]
    public void A_copy_made_while_a_scene_is_built_is_created_with_the_scene()
    {
        SceneObject? copy = null;

        _game.LoadScene(s => copy = s.Engine.Instantiate(_template, Vector3.Zero, Quaternion.Identity), "Level");

        Assert.Equal("Level", copy!.Scene.Name);
        // Awake appears once per probe, so building the scene does not wake the copy a second
        // time. The disabled Windmill probe gets nothing after its Awake.
        Assert.Equal(["Windmill.Awake", "Blade.Awake", "Blade.OnEnable", "Blade.Start", "Blade.Update", "Blade.LateUpdate"], _journal.Entries);
    }

    /// <summary>
    /// A plain class held by value in a saved field: the copy gets an instance of its own, and the
    /// target inside it is redirected like a direct reference.
    /// </summary>
    [Serializable]
    public sealed class Settings
    {
        public float value;
        public Transform? target;
    }

    public sealed class Spinner : Behaviour
    {
        public float speed = 1;
        public Transform? blade;
        public CallProbe? bladeProbe;
        public SceneObject? outside;
        public List<Transform> parts = [];
        public Settings settings = new();

        [NonSerialized]
        public int awakes;

        [NonSerialized]
        public Vector3 positionAtAwake;

        [SerializeField]
        private int hidden;

        private int runTime;

        public int Hidden => hidden;

        public int RunTime => runTime;

        public void SetHidden(int value) => hidden = value;

        public void SetRunTime(int value) => runTime = value;

        protected internal override void Awake()
        {
            awakes++;
            positionAtAwake = Transform.Position;
        }
    }
}
