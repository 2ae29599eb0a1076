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
        if (skinItem is not null && Engine.Prefs.GetInt(PurchasedKeyPrefix + skinItem.skinID, 0) == 1)
        {
            HideButton();
        }
    }

    /// <summary>Unlocks the item's skin once a rewarded video has been watched to the end.</summary>
    public void WatchVideoGetSkin()
    {
        if (skinItem is not { } item)
        {
            return;
        }

        RewardedVideo.Show(() =>
        {
            Engine.Prefs.SetInt(PurchasedKeyPrefix + item.skinID, 1);
            Engine.Prefs.Save();
            item.isPurchased = true;
            item.UpdateButtonUI();
            HideButton();
            Log.Info("Skin " + item.skinID + " unlocked via ad watch");
        });
    }

    private void HideButton()
    {
        if (SkinButton.Exists())
        {
            SkinButton.SetActive(false);
        }
    }
}
