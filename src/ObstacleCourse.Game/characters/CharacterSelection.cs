/*
 * Lets the player browse characters without committing to one: the next and previous handlers move
 * an index in memory, and only the select handler writes it to the preferences. Each step calls
 * DisplayCharacter, which switches the models and the arrow buttons, and then
 * UpdateSelectButtonState, which compares the shown index with the saved one. Start must find the
 * holder first; without it no button gets a listener.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using static System.FormattableString;

namespace ObstacleCourse.Game.Characters;

/// <summary>
/// The menu's character chooser: steps through the models under "CharacterHolder", one shown at a time, and saves
/// the chosen index, which the levels' model swapper reads.
/// </summary>
public sealed class CharacterSelection : Behaviour
{
    /// <summary>
    /// PlayerCharacterSwapper reads the same key string, so the two must change together. The value
    /// is a child position under the holder, and reordering the children changes what a save means.
    /// </summary>
    private const string CHARACTER_PREF_KEY = "SelectedCharacter";
    private const string HolderName = "CharacterHolder";

    // Set by scene data.
#pragma warning disable CS0649
    [SerializeField]
    private Button? nextButton;

    [SerializeField]
    private Button? previousButton;

    [SerializeField]
    private Button? selectButton;

    [SerializeField]
    private RichTextLabel? selectButtonText;
#pragma warning restore CS0649

    /// <summary>
    /// The character on view, which differs from the saved one while the player is browsing.
    /// </summary>
    private int currentCharacter;
    private SceneObject? characterHolder;

    /// <summary>
    /// A missing holder counts as 0 children, so the test in OnNextClicked becomes index &lt; -1
    /// and the step is refused.
    /// </summary>
    private int CharacterCount => characterHolder.Exists() ? characterHolder.Transform.ChildCount : 0;

    protected override void Start()
    {
        characterHolder = Engine.Find(HolderName);
        if (characterHolder is null)
        {
            Log.Error("[CharacterSelection] CharacterHolder not found!");
            return;
        }

        // The first character is shown whatever was chosen before; the caption tells whether it is the chosen one.
        currentCharacter = 0;
        DisplayCharacter(0);
        nextButton?.OnClick.AddListener(OnNextClicked);
        previousButton?.OnClick.AddListener(OnPreviousClicked);
        selectButton?.OnClick.AddListener(OnSelectCharacter);
        UpdateSelectButtonState();
    }

    private void OnNextClicked()
    {
        if (currentCharacter < CharacterCount - 1)
        {
            currentCharacter++;
            DisplayCharacter(currentCharacter);
            UpdateSelectButtonState();
        }
    }

    private void OnPreviousClicked()
    {
        if (currentCharacter > 0)
        {
            currentCharacter--;
            DisplayCharacter(currentCharacter);
            UpdateSelectButtonState();
        }
    }

    private void OnSelectCharacter()
    {
        Engine.Prefs.SetInt(CHARACTER_PREF_KEY, currentCharacter);
        Engine.Prefs.Save();
        Log.Info(Invariant($"[CharacterSelection] Character {currentCharacter} selected and saved!"));
        UpdateSelectButtonState();
    }

    private void DisplayCharacter(int index)
    {
        if (!characterHolder.Exists())
        {
            return;
        }

        if (!characterHolder.ActiveSelf)
        {
            characterHolder.SetActive(true);
        }

        int count = CharacterCount;
        for (int j = 0; j < count; j++)
        {
            characterHolder.Transform.GetChild(j).GameObject.SetActive(j == index);
        }

        if (previousButton.Exists())
        {
            previousButton.Interactable = index > 0;
        }

        // With 3 characters, index 0 disables only previous and index 2 only next; a single
        // character disables both.
        if (nextButton.Exists())
        {
            nextButton.Interactable = index < count - 1;
        }

        Log.Info(Invariant($"[CharacterSelection] Displaying character at index {index}"));
    }

    private void UpdateSelectButtonState()
    {
        // With nothing saved the default 0 makes the first character count as chosen, matching the
        // default in PlayerCharacterSwapper. OnSelectCharacter therefore has to store its index
        // before calling this.
        int saved = Engine.Prefs.GetInt(CHARACTER_PREF_KEY, 0);
        if (!selectButton.Exists())
        {
            return;
        }

        selectButton.Interactable = saved != currentCharacter;
        if (selectButtonText.Exists())
        {
            selectButtonText.Text = saved == currentCharacter ? "Selected" : "Select";
        }
    }
}
