/*
 * Checks how PlayerCharacterSwapper turns the saved character index into one visible model and an
 * avatar on the player's Animator. Each case stores an index or none, loads a player with the
 * given numbers of models and avatars, and then compares the active model, the avatar and the
 * component's log lines.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Characters;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Characters;

public sealed class LevelModelTests
{
    private readonly TestGame _game = new();

    /// <summary>
    /// Columns are the saved index, models, avatars, whether an Animator exists, the model shown
    /// (-1 for none), the avatar and the log. In the second row 9 clamps to 3, the last of four
    /// models; with two avatars there is none at 3, so the model shows without an avatar and
    /// without a log line.
    /// </summary>
    public static TheoryData<int?, int, int, bool, int, string?, string[]> Cases => new()
    {
        { null, 4, 4, true, 0, "Avatar 0", ["[PlayerCharacterSwapper] Character 0 activated with avatar"] },
        { 9, 4, 2, true, 3, null, [] },
        { -2, 4, 4, true, 0, "Avatar 0", ["[PlayerCharacterSwapper] Character 0 activated with avatar"] },
        { 1, 4, 1, false, 1, null, ["[PlayerCharacterSwapper] Animator not assigned!"] },
        { 2, 4, 0, true, 2, null, ["[PlayerCharacterSwapper] No avatars assigned!"] },
        { 1, 0, 2, true, -1, null, [] },
        { 1, 0, 0, false, -1, null, ["[PlayerCharacterSwapper] Animator not assigned!", "[PlayerCharacterSwapper] No avatars assigned!"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_level_shows_the_saved_character_clamped_with_its_avatar_when_there_is_one(
        int? saved, int models, int avatars, bool animator, int shown, string? avatar, string[] lines)
    {
        // A null case leaves the key unwritten, which must act like index 0.
        if (saved is { } choice)
        {
            _game.Engine.Prefs.SetInt("SelectedCharacter", choice);
        }

        _game.LoadScene(b =>
        {
            var player = b.CreateObject("Player");
            var characters = b.CreateObject("Characters", player);
            List<SceneObject?> list = [.. Enumerable.Range(0, models).Select(i => b.CreateObject("Model " + i, characters))];
            if (animator)
            {
                player.AddComponent<Animator>();
            }

            player.AddComponent<PlayerCharacterSwapper>(s => s
                .Set("characterModels", list)
                .Set("characterAvatars", Enumerable.Range(0, avatars).Select(i => (Avatar?)new Avatar("Avatar " + i)).ToList()));
        });

        // Single fails if more than one model is active.
        Assert.Equal(shown, Enumerable.Range(0, models).Where(i => _game.Find("Model " + i).ActiveSelf).DefaultIfEmpty(-1).Single());
        Assert.Equal(models == 0 ? 0 : models - 1, Enumerable.Range(0, models).Count(i => !_game.Find("Model " + i).ActiveSelf));
        // Null stands for both a missing Animator and an Animator that was given no avatar.
        Assert.Equal(avatar, _game.Find("Player").GetComponent<Animator>()?.Avatar?.Name);
        Assert.Equal(lines, _game.Log.Entries.Where(e => e.Message.StartsWith("[PlayerCharacterSwapper]", StringComparison.Ordinal)).Select(e => e.Message));
    }
}
