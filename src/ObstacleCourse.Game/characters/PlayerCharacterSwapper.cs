using ObstacleCourse.Engine;
using static System.FormattableString;

namespace ObstacleCourse.Game.Characters;

/// <summary>
/// The level player's model: on the first frame it shows the character chosen in the menu and gives the player's
/// animator that character's avatar. The models and avatars are listed in the menu's character order.
/// </summary>
public sealed class PlayerCharacterSwapper : Behaviour
{
    private const string CHARACTER_PREF_KEY = "SelectedCharacter";

    [SerializeField]
    private List<SceneObject?> characterModels = [];

    [SerializeField]
    private List<Avatar?> characterAvatars = [];

    // Set by scene data.
#pragma warning disable CS0649
    [SerializeField]
    private Animator? playerAnimator;
#pragma warning restore CS0649

    protected override void Start()
    {
        if (!playerAnimator.Exists())
        {
            playerAnimator = GetComponent<Animator>();
        }

        SwapCharacter();
    }

    private void SwapCharacter()
    {
        // Without models there is no index to show or to take an avatar for; what is missing is still said.
        int index = characterModels.Count == 0 ? -1 : Math.Clamp(Engine.Prefs.GetInt(CHARACTER_PREF_KEY, 0), 0, characterModels.Count - 1);
        for (int j = 0; j < characterModels.Count; j++)
        {
            if (characterModels[j].Exists())
            {
                characterModels[j]!.SetActive(j == index);
            }
        }

        if (index >= 0 && playerAnimator.Exists() && index < characterAvatars.Count)
        {
            playerAnimator.Avatar = characterAvatars[index];
            Log.Info(Invariant($"[PlayerCharacterSwapper] Character {index} activated with avatar"));
            return;
        }

        if (!playerAnimator.Exists())
        {
            Log.Warning("[PlayerCharacterSwapper] Animator not assigned!");
        }

        if (characterAvatars.Count == 0)
        {
            Log.Warning("[PlayerCharacterSwapper] No avatars assigned!");
        }
    }
}
