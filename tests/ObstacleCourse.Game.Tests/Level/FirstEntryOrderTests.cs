using ObstacleCourse.Engine;
using ObstacleCourse.Game.Level;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Level;

/// <summary>
/// The first level entered in a run can be moved twice in its first frame: by the checkpoint manager's saved
/// checkpoint and by the menu's resume spawn. The checkpoint the player picked with Resume must win.
/// </summary>
public sealed class FirstEntryOrderTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public FirstEntryOrderTests() => GameStatics.ResetAll();

    private string PreferenceFile => _folder.File("prefs.json");

    public void Dispose()
    {
        GameStatics.ResetAll();
        _folder.Dispose();
    }

    private Course NewRun()
    {
        GameStatics.ResetAll();
        var game = new TestGame(frameTime: 0.02f);
        game.Engine.UsePreferences(PreferenceFile);
        return new Course(game, o => o.SceneFlow = true);
    }

    [Fact]
    public void On_a_first_entry_the_resume_spawn_moves_the_player_after_the_checkpoint_manager()
    {
        // Run 1: coins 1 and 2 collected, then a granted Skip moved the checkpoint on to coin 3 in place.
        var first = NewRun().LoadFromMenu().Collect(1, 2);
        CheckpointManager.Instance!.LoadNextCheckpoint();
        Assert.Equal(3, first.Key(LevelKeys.TargetCheckpointId(Course.Level)));
        Assert.Equal(2, first.Key(LevelKeys.LevelLastCoinId(Course.Level)));
        first.Engine.Shutdown();

        // Run 2: Resume in the menu picks the last collected coin, 2.
        var second = NewRun().Load(1);
        second.Game.Find("SceneFlow").GetComponent<SceneManagementScript>()!.ResumeGame(Course.Level);
        second.Game.RunUntil(() => second.ActiveIndex == Course.Level, 5, "level loaded");

        var player = second.Player;
        Assert.Equal(Course.CoinPosition(2), player.Transform.Position);
        Assert.Equal(EngineMath.WrapDegrees(Course.CoinYaw(2) + 180f), EngineMath.ToEuler(player.Transform.Rotation).Y, 3);
        var lines = second.Log.Lines.ToList();
        int managerMove = lines.FindIndex(l => l.StartsWith("[CheckpointManager.OnSceneLoaded] Found checkpoint with coinID=3", StringComparison.Ordinal));
        int resumeMove = lines.FindIndex(l => l.StartsWith("[HandleResumeSpawn] Teleported to:", StringComparison.Ordinal));
        Assert.InRange(managerMove, 0, resumeMove - 1);
        Assert.False(second.Coin(2).ActiveSelf);
        Assert.False(second.Coin(3).ActiveSelf);
        Assert.Equal(0, second.Key("ShouldResumeFromCheckpoint"));
    }
}
