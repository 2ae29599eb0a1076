using System.Collections;
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.UI;

namespace ObstacleCourse.Game.Level;

/// <summary>
/// Moves the player between the menu and the levels. In the menu: the per-level New Game and Resume buttons, the
/// six continue buttons, and loads behind a 2 s loading panel. In a level: the resume spawn, which puts the player
/// on the saved pose of the checkpoint that Resume chose and hides the coins already collected.
/// </summary>
/// <remarks>Runs after the checkpoint manager, so that the resume spawn is the last first-frame move of the player.</remarks>
[ExecutionOrder(ExecutionOrders.SceneFlow)]
public sealed class SceneManagementScript : Behaviour
{
    private const string ShouldResumeKey = "ShouldResumeFromCheckpoint";
    private const string ResumeSceneIndexKey = "ResumeSceneIndex";
    private const string ResumeCoinIdKey = "ResumeCoinID";
    private const string MenuSceneName = "MainMenu";
    private const float LoadingPanelSeconds = 2f;
    private const float ButtonRefreshDelaySeconds = 0.1f;
    private const float DisabledAlpha = 0.5f;

    /// <summary>Build index of the first level with a continue button; the six run on from here.</summary>
    private const int FirstContinueLevelIndex = 2;

    public Button? continueButtonLevel1;
    public Button? continueButtonLevel2;
    public Button? continueButtonLevel3;
    public Button? continueButtonLevel4;
    public Button? continueButtonLevel5;
    public Button? continueButtonLevel6;

    public SceneObject? loadingPanel;

    protected override void Start()
    {
        Time.TimeScale = 1f;
        HandleResumeSpawn();
        StartRoutine(InitializeButtonsDelayed());
    }

    protected override void OnEnable() => Scenes.SceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => Scenes.SceneLoaded -= OnSceneLoaded;

    public void NewGame(int sceneIndex)
    {
        Time.TimeScale = 1f;
        Log.Info($"[NewGame] Starting new game for scene index: {sceneIndex}");
        var prefs = Engine.Prefs;
        prefs.DeleteKey(LevelKeys.LastCoinId(sceneIndex));
        prefs.DeleteKey(LevelKeys.TargetCheckpointId(sceneIndex));
        prefs.DeleteKey(ShouldResumeKey);
        prefs.DeleteKey(ResumeSceneIndexKey);
        prefs.DeleteKey(ResumeCoinIdKey);
        prefs.DeleteKey(LevelKeys.LevelLastCoinId(sceneIndex));
        prefs.DeleteKey(LevelKeys.Completed(sceneIndex));
        prefs.Save();
        StartRoutine(LoadSceneWithDelay(sceneIndex));
    }

    public void ResumeGame(int sceneIndex)
    {
        Time.TimeScale = 1f;
        string key = LevelKeys.LevelLastCoinId(sceneIndex);
        int coinId = Engine.Prefs.GetInt(key, 0);
        Log.Info($"[ResumeGame] Scene Index: {sceneIndex} | Key: {key} | LastCoinID: {coinId} | Has Checkpoint: {Fmt.Bool(coinId >= 1)}");
        if (coinId < 1)
        {
            Log.Info("[ResumeGame] No checkpoint found, starting new game instead");
            NewGame(sceneIndex);
            return;
        }

        Log.Info($"[ResumeGame] Resuming from checkpoint - CoinID: {coinId}");
        var prefs = Engine.Prefs;
        prefs.SetInt(ResumeSceneIndexKey, sceneIndex);
        prefs.SetInt(ResumeCoinIdKey, coinId);
        prefs.SetInt(ShouldResumeKey, 1);
        prefs.Save();
        StartRoutine(LoadSceneWithDelay(sceneIndex));
    }

    public void LoadScene(string sceneName)
    {
        Time.TimeScale = 1f;
        Log.Info("[LoadScene] Loading scene: " + sceneName);
        StartRoutine(LoadSceneWithDelay(sceneName));
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        Log.Info($"[OnSceneLoaded] Scene loaded: {scene.Name} (Index: {scene.BuildIndex})");
        if (scene.BuildIndex == 0)
        {
            StartRoutine(InitializeButtonsDelayed());
        }

        Panels.Show(loadingPanel, false);
    }

    private void HandleResumeSpawn()
    {
        var prefs = Engine.Prefs;
        int flag = prefs.GetInt(ShouldResumeKey, 0);
        Log.Info($"[HandleResumeSpawn] shouldResume flag: {flag}");
        if (flag != 1)
        {
            return;
        }

        int sceneIndex = prefs.GetInt(ResumeSceneIndexKey, -1);
        int coinId = prefs.GetInt(ResumeCoinIdKey, -1);
        Log.Info($"[HandleResumeSpawn] sceneIndex: {sceneIndex}, coinID: {coinId}");
        if (sceneIndex < 0 || coinId < 1)
        {
            return;
        }

        // A record that is there but cannot be read counts as absent (with an error naming its key): the player
        // starts where the level puts them and the request stays, as it does when the records are missing.
        if (!PoseRecords.TryReadPosition(Engine, sceneIndex, coinId, out var position)
            || !PoseRecords.TryReadRotation(Engine, sceneIndex, coinId, out var rotation))
        {
            return;
        }

        var player = Engine.FindWithTag("Player");
        Log.Info("[HandleResumeSpawn] Found player: " + (player is not null ? "YES" : "NO"));
        if (player is not null)
        {
            PlacePlayer(player, position, rotation);
            CoinCheckpoint.HideUpTo(Engine, coinId);
            Log.Info($"[HandleResumeSpawn] Resumed at coin {coinId}");
        }

        prefs.SetInt(ShouldResumeKey, 0);
        prefs.Save();
    }

    private void PlacePlayer(SceneObject player, Vector3 position, Quaternion savedRotation)
    {
        player.Transform.Position = position;

        // The player faces away from the way the coin was facing, upright. The angles are logged as set, free of
        // the rounding noise a read-back from the rotation would carry.
        float yaw = EngineMath.ToEuler(savedRotation).Y;
        var euler = new Vector3(0f, EngineMath.WrapDegrees(yaw + 180f), 0f);
        player.Transform.Rotation = EngineMath.FromEuler(euler);
        Log.Info($"[HandleResumeSpawn] Teleported to: {Fmt.Vec(position)} with rotation: {Fmt.Vec(euler)}");
        StopBody(player);
    }

    private static void StopBody(SceneObject player)
    {
        var body = player.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    private IEnumerator InitializeButtonsDelayed()
    {
        yield return new WaitSeconds(ButtonRefreshDelaySeconds);
        UpdateContinueButtonsState();
    }

    private void UpdateContinueButtonsState()
    {
        Button?[] buttons =
        [
            continueButtonLevel1, continueButtonLevel2, continueButtonLevel3,
            continueButtonLevel4, continueButtonLevel5, continueButtonLevel6,
        ];
        var prefs = Engine.Prefs;
        var available = new bool[buttons.Length];
        for (int n = 1; n <= buttons.Length; n++)
        {
            int buildIndex = FirstContinueLevelIndex + n - 1;
            int lastCoinId = prefs.GetInt(LevelKeys.LevelLastCoinId(buildIndex), 0);
            bool hasCheckpoint = lastCoinId > 0;
            bool completed = prefs.GetInt(LevelKeys.Completed(buildIndex), 0) == 1;
            Log.Info($"[Resume Logic] Level {n} Checkpoint: {Fmt.Bool(hasCheckpoint)} | Completed: {Fmt.Bool(completed)} | LastCoinID: {lastCoinId}");
            available[n - 1] = hasCheckpoint && !completed;
        }

        for (int i = 0; i < buttons.Length; i++)
        {
            SetButtonState(buttons[i], available[i]);
        }
    }

    private static void SetButtonState(Button? button, bool enabled)
    {
        if (button is null)
        {
            return;
        }

        button.Interactable = enabled;
        float alpha = enabled ? 1f : DisabledAlpha;
        var image = button.GetComponent<Image>();
        if (image is not null)
        {
            image.Color = image.Color.WithAlpha(alpha);
        }

        // The continue buttons sit on level panels that are usually hidden when the refresh runs; their labels
        // are dimmed with them all the same.
        var label = button.GetComponentInChildren<LegacyText>(includeInactive: true);
        if (label is not null)
        {
            label.Color = label.Color.WithAlpha(alpha);
        }
    }

    private IEnumerator LoadSceneWithDelay(int buildIndex)
    {
        if (buildIndex != 0 && loadingPanel.Exists())
        {
            yield return ShowLoadingPanel();
        }

        Scenes.LoadScene(buildIndex);
    }

    private IEnumerator LoadSceneWithDelay(string sceneName)
    {
        if (sceneName != MenuSceneName && loadingPanel.Exists())
        {
            yield return ShowLoadingPanel();
        }

        Scenes.LoadScene(sceneName);
    }

    private WaitSeconds ShowLoadingPanel()
    {
        loadingPanel!.Transform.SetAsLastSibling();
        loadingPanel.SetActive(true);
        return new WaitSeconds(LoadingPanelSeconds);
    }
}
