/*
 * Runs a colour-calling round from the frame update as a small state machine. The first stage
 * counts down once with the contestants switched off; after that a two-phase cycle alternates
 * between all platforms shown and only the called colour shown. Both stages share one timer, and
 * the called colour's name and index drive the platforms, images, label and the ground check
 * alike. Platforms are gathered by tag at start, so each colour name must also be a tag.
 * Contestants caught off the colour are only released here; their own movement code does the
 * falling.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.Audio;

namespace ObstacleCourse.Game.Obstacles;

/// <summary>
/// One timed colour round: after a countdown it calls a colour, one phase later every platform of another
/// colour vanishes and the contestants not standing on the called colour (or on a base area) drop; one
/// phase after that every platform returns with a new call, for as long as the scene runs.
/// </summary>
public sealed class ColorPlatformManager : Behaviour
{
    private const string BaseTag = "Base";
    private const float GroundRayLift = 0.5f;
    /// <summary>
    /// Measured from the lifted origin, so ground down to 4.5 below the contestant's position is
    /// found.
    /// </summary>
    private const float GroundRayLength = 5f;

    public string[] colorNames = ["Red", "Blue", "Green", "Yellow", "Black", "Purple", "White", "LightBlue"];
    public SceneObject?[] colorImages = [];
    [Range(0, FieldLimits.Hour)]
    public float initialCountdownDuration = 15f;
    /// <summary>
    /// Length of each phase, so a full cycle takes twice this; at zero the phase flips every frame.
    /// </summary>
    [Range(0, FieldLimits.Hour)]
    public float cycleDuration = 5f;
    public SceneObject? startingBlocker;
    public RichTextLabel? colorNameUI;
    public RichTextLabel? countdownUI;
    public SceneObject? colorImageParentBackground;
    public SceneObject?[] npcs = [];
    public SceneObject? bakedNavMeshObject;
    public LayerMask platformLayerMask = LayerMask.Everything;

    /// <summary>
    /// Platforms by colour name, filled once at start; a platform created later is not switched by
    /// the round.
    /// </summary>
    [NonSerialized]
    public Dictionary<string, SceneObject[]> colorPlatforms = [];

    /// <summary>
    /// Seconds spent in the current stage: first the countdown, then each phase from zero.
    /// </summary>
    [Range(0, FieldLimits.Hour)]
    public float timer;
    public bool isGameActive;
    public bool hasGameStarted;
    /// <summary>
    /// 0 while all platforms are shown, 1 while only the called colour is.
    /// </summary>
    [Range(0, 1)]
    public int cyclePhase;
    public string currentColor = "";
    [Range(0, FieldLimits.Count)]
    public int currentColorIndex;

    private readonly Dictionary<int, string> countdownTexts = [];

    /// <summary>Freezes the round in its current phase: platforms, labels and images stay as they are.</summary>
    public void StopCycling() => isGameActive = false;

    protected override void Start()
    {
        if (colorNames.Length == 0)
        {
            // Nothing could ever be called: the round stays off rather than failing every frame.
            Log.Error("[ColorPlatformManager] No colour names set; the round is switched off");
            Enabled = false;
            return;
        }

        foreach (string name in colorNames)
        {
            colorPlatforms[name] = [.. Engine.FindAllWithTag(name)];
        }

        SetActive(startingBlocker, true);
        SetActive(colorImageParentBackground, true);
        foreach (SceneObject? npc in npcs)
        {
            SetActive(npc, false);
        }
    }

    protected override void Update()
    {
        // Once started, the countdown never runs again, so clearing isGameActive leaves neither
        // branch to run and everything stays as it is.
        if (!hasGameStarted)
        {
            CountDown();
        }
        else if (isGameActive)
        {
            Cycle();
        }
    }

    private void CountDown()
    {
        timer += Time.DeltaTime;
        ShowSeconds(initialCountdownDuration - timer);
        if (colorNameUI.Exists())
        {
            colorNameUI.Text = "GET READY";
        }

        if (timer < initialCountdownDuration)
        {
            return;
        }

        timer = 0f;
        isGameActive = true;
        hasGameStarted = true;
        cyclePhase = 0;
        // The colour must be drawn before the platforms and label are refreshed, because both read
        // it.
        CallColor();
        SetActive(startingBlocker, false);
        foreach (SceneObject? npc in npcs)
        {
            SetActive(npc, true);
        }

        ShowAllPlatforms();
        ShowCalledName();
        Whistle();
    }

    private void Cycle()
    {
        // The local keeps the elapsed time past the reset below, so the frame that ends a phase
        // shows 0.0 rather than a full phase. With a 5 s phase, 5.02 resets the timer to 0 and the
        // label gets 5 - 5.02, clamped to zero; the extra 0.02 s is dropped.
        float t = timer + Time.DeltaTime;
        timer = t;
        if (t >= cycleDuration)
        {
            timer = 0f;
            cyclePhase = (cyclePhase + 1) % 2;
            if (cyclePhase == 1)
            {
                ShowOnlyCalledColor();
                ShowCalledName();
            }
            else
            {
                CallColor();
                ShowAllPlatforms();
                ShowCalledName();
                Whistle();
            }
        }

        ShowSeconds(cycleDuration - t);
    }

    private void CallColor()
    {
        // Each draw is independent of the last, so the same colour can be called twice running.
        currentColorIndex = Random.Range(0, colorNames.Length);
        currentColor = colorNames[currentColorIndex];
    }

    private void ShowAllPlatforms()
    {
        foreach (SceneObject[] platforms in colorPlatforms.Values)
        {
            foreach (SceneObject platform in platforms)
            {
                SetActive(platform, true);
            }
        }

        SetActive(colorImageParentBackground, true);
        SetActive(bakedNavMeshObject, true);
        for (int i = 0; i < colorImages.Length; i++)
        {
            SetActive(colorImages[i], i == currentColorIndex);
        }
    }

    private void ShowOnlyCalledColor()
    {
        foreach ((string name, SceneObject[] platforms) in colorPlatforms)
        {
            foreach (SceneObject platform in platforms)
            {
                SetActive(platform, name == currentColor);
            }
        }

        SetActive(colorImageParentBackground, true);
        // With the surface off, agents lose their footing even on the called colour; NPCMovement
        // then holds them up by finding the solid ground beneath.
        SetActive(bakedNavMeshObject, false);
        for (int i = 0; i < colorImages.Length; i++)
        {
            // Matched by name, not index, so a name listed twice lights both images here, while
            // the full view lights only the drawn one.
            SetActive(colorImages[i], i < colorNames.Length && colorNames[i] == currentColor);
        }

        // Comes after the switching, so the ground check looks at the platforms that remain.
        DropContestantsOffTheColor();
    }

    private void DropContestantsOffTheColor()
    {
        foreach (SceneObject? npc in npcs)
        {
            if (!npc.Exists() || npc.GetComponent<NavMeshAgent>() is not { } agent || npc.GetComponent<Rigidbody>() is not { } body)
            {
                continue;
            }

            if (StandsSafely(npc))
            {
                continue;
            }

            // A running agent would go on steering the position; switched off, it also makes
            // NPCMovement start its own fall.
            if (agent.Enabled)
            {
                agent.Enabled = false;
            }

            body.IsKinematic = false;
            body.UseGravity = true;
        }
    }

    private bool StandsSafely(SceneObject npc)
    {
        // The ray starts above the feet so that it does not begin inside or below the platform's
        // top.
        Vector3 origin = npc.Transform.Position + new Vector3(0f, GroundRayLift, 0f);
        if (!Engine.Physics.Raycast(origin, -Vector3.UnitY, out RaycastHit hit, GroundRayLength, platformLayerMask.Value, QueryTriggerInteraction.Ignore))
        {
            return false;
        }

        // The tag may sit on a parent of the collider that was hit, so the whole chain upwards is
        // searched. Only the nearest hit counts.
        for (Transform? t = hit.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.CompareTag(currentColor) || t.GameObject.CompareTag(BaseTag))
            {
                return true;
            }
        }

        return false;
    }

    private void ShowSeconds(float seconds)
    {
        if (countdownUI.Exists())
        {
            // The label changes ten times a second but is written every frame: make a new string only when it reads differently.
            Span<char> shown = stackalloc char[32];
            // Formatting fails only when the text does not fit the 32 characters; the string is
            // then made directly.
            if (!MathF.Max(0f, seconds).TryFormat(shown, out int length, "F1", System.Globalization.CultureInfo.InvariantCulture))
            {
                countdownUI.Text = MathF.Max(0f, seconds).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
            }
            else if (!shown[..length].SequenceEqual(countdownUI.Text))
            {
                countdownUI.Text = CountdownText(shown[..length]);
            }
        }
    }

    /// <summary>
    /// The text for a formatted countdown, made once per value: a round counts down through the same tenths every
    /// time, so after the first one the label's texts are all at hand.
    /// </summary>
    private string CountdownText(ReadOnlySpan<char> formatted)
    {
        // The digits without the point form the key: "14.9" gives 149 and "5.0" gives 50. With
        // exactly one decimal, different numbers cannot share a key.
        int key = 0;
        foreach (char c in formatted)
        {
            key = c is >= '0' and <= '9' ? (key * 10) + (c - '0') : key;
        }

        // Texts over six characters are not stored, which keeps keys to five digits ("9999.9"
        // gives 99999) and the dictionary bounded; a key overflowed by a longer text is never
        // looked up.
        if (formatted.Length > 6 || !countdownTexts.TryGetValue(key, out string? text))
        {
            text = new string(formatted);
            if (formatted.Length <= 6)
            {
                countdownTexts[key] = text;
            }
        }

        return text;
    }

    private void ShowCalledName()
    {
        if (colorNameUI.Exists())
        {
            colorNameUI.Text = currentColor;
        }
    }

    private void Whistle()
    {
        if (SoundManager.Instance.Exists())
        {
            SoundManager.Instance.PlayWhistleSound();
        }
    }

    private static void SetActive(SceneObject? obj, bool active)
    {
        // Unassigned or destroyed objects are skipped, so the scene references may be left empty.
        if (obj.Exists())
        {
            obj.SetActive(active);
        }
    }
}
