using ObstacleCourse.Engine;
using ObstacleCourse.Game.Ads;

namespace ObstacleCourse.Game.Characters;

/// <summary>
/// A level volume that offers a themed look for a rewarded video: once the reward is earned the player is back on
/// the customisable main model, dressed in the trigger's look for this visit of the level only, and the trigger
/// leaves the level.
/// </summary>
public sealed class AdOnTrigger : Behaviour
{
    /// <summary>The themed looks (headgear, body, shirt, pants, shoes), in the order their flags are tested.</summary>
    private static readonly (int Headgear, int Body, int Shirt, int Pants, int Shoes)[] ThemedLooks =
    [
        (1, 2, 2, 2, 2), // Vorlo
        (7, 4, 4, 4, 4), // Cat
        (3, 0, 5, 5, 5), // Flindrop
        (2, 4, 7, 7, 7), // Marvetollo
        (5, 5, 6, 6, 6), // Shark
        (6, 3, 1, 3, 2), // Tamblix
    ];

    public SceneObject? character;

    // Set by scene data.
#pragma warning disable CS0649
    [SerializeField]
    private SceneObject? consentPanel;

    [SerializeField]
    private SceneObject? mainCharacterModel;

    [SerializeField]
    private Avatar? mainCharacterAvatar;
#pragma warning restore CS0649

    [SerializeField]
    private List<SceneObject?> allCharacterModels = [];

#pragma warning disable CS0649
    [SerializeField]
    private bool isVorlo;

    [SerializeField]
    private bool isCat;

    [SerializeField]
    private bool isFlindrop;

    [SerializeField]
    private bool isMarvetollo;

    [SerializeField]
    private bool isShark;

    [SerializeField]
    private bool isTamblix;
#pragma warning restore CS0649

    private CharacterCustomizationManager? customizer;
    private Animator? playerAnimator;

    protected override void Start()
    {
        if (!character.Exists())
        {
            character = Engine.FindWithTag(SwitchTriggerSteps.PlayerTag);
        }

        if (character.Exists())
        {
            customizer = character.GetComponent<CharacterCustomizationManager>();
            playerAnimator = character.GetComponent<Animator>();
        }

        if (consentPanel.Exists())
        {
            consentPanel.SetActive(false);
        }
    }

    protected override void OnTriggerEnter(Collider other) =>
        SwitchTriggerSteps.OnEntered(this, other, consentPanel, "Consent Panel not assigned!");

    /// <summary>Without an ads manager there is no video to watch, so the offer closes and the trigger stays.</summary>
    public void OnClaimReward()
    {
        SwitchTriggerSteps.CloseOffer(this, consentPanel);
        var ads = Ads_Manager.instance;
        if (ads.Exists())
        {
            ads.ShowRewardedVideo(OnRewardGranted);
        }
    }

    public void OnDeclineReward() => SwitchTriggerSteps.CloseOffer(this, consentPanel);

    /// <summary>The reward comes later; a trigger that is gone by then (the level left, or already used) changes nothing.</summary>
    private void OnRewardGranted()
    {
        if (!this.Exists())
        {
            return;
        }

        SwitchToMainCharacter();
        ApplyCharacterCustomization();
        DestroyTrigger();
    }

    private void SwitchToMainCharacter()
    {
        if (!mainCharacterModel.Exists())
        {
            Log.Warning("[AdOnTrigger] Main character model not assigned! Skipping character switch.");
            return;
        }

        if (allCharacterModels.Count > 0)
        {
            SwitchTriggerSteps.HideAll(allCharacterModels);
            Log.Info("[AdOnTrigger] Deactivated all assigned character models");
        }

        mainCharacterModel.SetActive(true);
        Log.Info("[AdOnTrigger] Activated main character: " + mainCharacterModel.Name);
        if (!playerAnimator.Exists() || mainCharacterAvatar is null)
        {
            return;
        }

        var controller = playerAnimator.RuntimeAnimatorController;
        playerAnimator.Avatar = mainCharacterAvatar;
        Log.Info("[AdOnTrigger] Changed avatar to main character avatar: " + mainCharacterAvatar.Name);
        if (playerAnimator.RuntimeAnimatorController is null && controller is not null)
        {
            playerAnimator.RuntimeAnimatorController = controller;
        }

        playerAnimator.Rebind();
        playerAnimator.Evaluate(0f);
    }

    private void ApplyCharacterCustomization()
    {
        if (!customizer.Exists())
        {
            Log.Error("[AdOnTrigger] CharacterCustomizationManager not found!");
            return;
        }

        bool[] flags = [isVorlo, isCat, isFlindrop, isMarvetollo, isShark, isTamblix];
        int theme = Array.IndexOf(flags, true);
        if (theme < 0)
        {
            return;
        }

        var look = ThemedLooks[theme];
        customizer.ApplyTemporaryLook(look.Headgear, look.Body, look.Shirt, look.Pants, look.Shoes);
    }

    private void DestroyTrigger() => SwitchTriggerSteps.DestroyTrigger(this);
}
