using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Level;

/// <summary>A plain gold coin for a level without checkpoints: the player's touch pays gold and hides it.</summary>
public sealed class SimpleCoinPickup : Behaviour
{
    private const string PlayerTag = "Player";

    /// <summary>Gold paid on pickup.</summary>
    [Range(0, FieldLimits.Amount)]
    public int goldAmount = 5;

    private bool collected;

    protected override void Awake()
    {
        if (GetComponent<Collider>() is { IsTrigger: false } volume)
        {
            volume.IsTrigger = true;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (collected || !other.CompareTag(PlayerTag))
        {
            return;
        }

        collected = true;
        if (!MenuWallet.TryPayGold(goldAmount))
        {
            Log.Warning("[SimpleCoinPickup] CurrencyManager or MenuController is missing!");
        }

        GameObject.SetActive(false);
    }
}
