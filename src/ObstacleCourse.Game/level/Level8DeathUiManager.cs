using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;

namespace ObstacleCourse.Game.Level;

/// <summary>
/// The death screen of a level without checkpoints: the game stops, and Restart puts the player back at a fixed
/// position. No advertisements, checkpoints or intro skip.
/// </summary>
public sealed class Level8DeathUiManager : Behaviour, IDeathScreen
{
    // Set by the scene data, which writes editor fields directly.
#pragma warning disable CS0649
    [SerializeField]
    private SceneObject? deathScreenPanel;

    [SerializeField]
    private Button? restartButton;

    /// <summary>Looked up by its tag when empty at restart.</summary>
    [SerializeField]
    private SceneObject? player;
#pragma warning restore CS0649

    [SerializeField]
    [Range(-FieldLimits.World, FieldLimits.World)]
    private Vector3 restartPosition = new(0f, 1f, -20.37f);

    private bool open;

    public bool IsOpen => open;

    /// <summary>Stops the game and shows the panel; a death while it is up opens nothing new.</summary>
    public void ShowDeathUI(bool isFallDeath)
    {
        if (open)
        {
            Log.Info("[Level8DeathUI] Already shown – this death opens nothing new");
            return;
        }

        open = true;
        Engine.Time.TimeScale = 0f;
        if (deathScreenPanel.Exists())
        {
            deathScreenPanel.SetActive(true);
        }

        DeathScreenSteps.TryPlayDeathSound(isFallDeath);
        Log.Info("[Level8DeathUI] Death screen shown");
    }

    void IDeathScreen.ShowDeathUI(Vector3 fallPoint, bool isFallDeath) => ShowDeathUI(isFallDeath);

    protected override void Awake()
    {
        if (deathScreenPanel.Exists())
        {
            deathScreenPanel.SetActive(false);
        }
    }

    protected override void Start()
    {
        if (restartButton.Exists())
        {
            restartButton.OnClick.AddListener(OnRestartClicked);
        }
    }

    private void OnRestartClicked()
    {
        open = false;
        Engine.Time.TimeScale = 1f;
        if (deathScreenPanel.Exists())
        {
            deathScreenPanel.SetActive(false);
        }

        if (!player.Exists())
        {
            player = Engine.FindWithTag("Player");
        }

        if (!player.Exists())
        {
            Log.Warning("[Level8DeathUI] Player reference missing!");
            return;
        }

        player.Transform.Position = restartPosition;
        if (player.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }

        Log.Info($"[Level8DeathUI] Player restarted at {Fmt.Vec(restartPosition)}");
    }
}
