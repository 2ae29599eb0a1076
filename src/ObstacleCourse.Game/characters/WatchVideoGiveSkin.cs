using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Characters;

/// <summary>A button that unlocks one skin item after a rewarded video, and then hides itself for good.</summary>
public sealed class WatchVideoGiveSkin : Behaviour
{
    private const string PurchasedKeyPrefix = "SkinPurchased_";

    [RequiredReference]
    public SkinItem? skinItem;
    [RequiredReference]
    public SceneObject? SkinButton;

    protected override void Start()
    {
        if (skinItem.Exists() && Engine.Prefs.GetInt(PurchasedKeyPrefix + skinItem.skinID, 0) == 1)
        {
            HideButton();
        }
    }

    public void WatchVideoGetSkin() => RewardedVideo.Show(() =>
    {
        if (!skinItem.Exists())
        {
            return;
        }

        Engine.Prefs.SetInt(PurchasedKeyPrefix + skinItem.skinID, 1);
        Engine.Prefs.Save();
        skinItem.isPurchased = true;
        skinItem.UpdateButtonUI();
        HideButton();
        Log.Info("Skin " + skinItem.skinID + " unlocked via ad watch");
    });

    private void HideButton()
    {
        if (SkinButton.Exists())
        {
            SkinButton.SetActive(false);
        }
    }
}
