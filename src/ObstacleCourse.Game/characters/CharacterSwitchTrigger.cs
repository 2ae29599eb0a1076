using ObstacleCourse.Engine;
using ObstacleCourse.Game.Ads;
using static System.FormattableString;

namespace ObstacleCourse.Game.Characters;

/// <summary>
/// A level volume that offers the player another character for a rewarded video: entering it shows the offer and
/// pauses play; once the reward is earned the player's model and avatar change and the trigger leaves the level.
/// Nothing is saved, so a reload of the level brings back the chosen character and the trigger.
/// </summary>
public sealed class CharacterSwitchTrigger : Behaviour
{
    private const string CharactersChildName = "Characters";

    public SceneObject? playerParent;

    // Set by scene data.
#pragma warning disable CS0649
    [SerializeField]
    private SceneObject? consentPanel;

    [SerializeField]
    private SceneObject? targetCharacterModel;

    [SerializeField]
    private Avatar? targetAvatar;
#pragma warning restore CS0649

    [SerializeField]
    private List<SceneObject?> allCharacterModels = [];

    private Animator? playerAnimator;

    protected override void Start()
    {
        if (!playerParent.Exists())
        {
            playerParent = Engine.FindWithTag(SwitchTriggerSteps.PlayerTag);
        }

        playerAnimator = playerParent.Exists() ? playerParent.GetComponent<Animator>() : null;
        if (consentPanel.Exists())
        {
            consentPanel.SetActive(false);
        }

        if (allCharacterModels.Count == 0 && playerParent.Exists())
        {
            FindCharacterModels(playerParent);
        }
    }

    protected override void OnTriggerEnter(Collider other) =>
        SwitchTriggerSteps.OnEntered(this, other, consentPanel, "[CharacterSwitchTrigger] Consent Panel not assigned!");

    public void OnClaimReward()
    {
        SwitchTriggerSteps.CloseOffer(this, consentPanel);
        var ads = Ads_Manager.instance;
        if (!ads.Exists())
        {
            Log.Warning("[CharacterSwitchTrigger] No Ads_Manager found, switching character without ad");
            SwitchCharacter();
            DestroyTrigger();
            return;
        }

        ads.ShowRewardedVideo(OnRewardGranted);
    }

    public void OnDeclineReward() => SwitchTriggerSteps.CloseOffer(this, consentPanel);

    /// <summary>
    /// The reward comes later, when the level may have been left or the trigger already used by an earlier video;
    /// a trigger that is gone switches nothing.
    /// </summary>
    private void OnRewardGranted()
    {
        if (!this.Exists())
        {
            return;
        }

        SwitchCharacter();
        DestroyTrigger();
    }

    private void FindCharacterModels(SceneObject player)
    {
        var t = player.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.Name != CharactersChildName)
            {
                continue;
            }

            for (int j = 0; j < child.ChildCount; j++)
            {
                allCharacterModels.Add(child.GetChild(j).GameObject);
            }

            Log.Info(Invariant($"[CharacterSwitchTrigger] Auto-found {allCharacterModels.Count} character models"));
            return;
        }
    }

    private void SwitchCharacter()
    {
        if (!targetCharacterModel.Exists())
        {
            Log.Error("[CharacterSwitchTrigger] Target Character Model not assigned!");
            return;
        }

        if (allCharacterModels.Count > 0)
        {
            SwitchTriggerSteps.HideAll(allCharacterModels);
            Log.Info(Invariant($"[CharacterSwitchTrigger] Deactivated {allCharacterModels.Count} character models"));
        }

        targetCharacterModel.SetActive(true);
        Log.Info("[CharacterSwitchTrigger] Activated character: " + targetCharacterModel.Name);
        if (playerAnimator.Exists() && targetAvatar is not null)
        {
            playerAnimator.Avatar = targetAvatar;
            Log.Info("[CharacterSwitchTrigger] Changed avatar to: " + targetAvatar.Name);
            playerAnimator.Rebind();
            return;
        }

        if (!playerAnimator.Exists())
        {
            Log.Warning("[CharacterSwitchTrigger] Animator not found on player!");
        }

        if (targetAvatar is null)
        {
            Log.Warning("[CharacterSwitchTrigger] Target Avatar not assigned!");
        }
    }

    private void DestroyTrigger() => SwitchTriggerSteps.DestroyTrigger(this);
}
