using System.Numerics;
using ObstacleCourse.Engine;
using static System.FormattableString;

namespace ObstacleCourse.Game.Level;

/// <summary>
/// Placed once in a level: on its first frame it gives every coin tagged "Coin" an idle effect (unless it has
/// one of its own) and a collect effect.
/// </summary>
public sealed class CoinParticleSetup : Behaviour
{
    private const string CoinTag = "Coin";

    /// <summary>Effect copied onto each coin that has none.</summary>
    public ParticleSystem? idleParticle;

    /// <summary>Handed to each collect effect this component adds.</summary>
    public ParticleSystem? collectParticle;

    /// <summary>Default scale for idle particle system on each coin.</summary>
    [Range(-FieldLimits.Extent, FieldLimits.Extent)]
    public Vector3 idleParticleScale = new(0.008f, 0.008f, 0.008f);

    /// <summary>Default rotation for idle particle system on each coin.</summary>
    [Range(-FieldLimits.Degrees, FieldLimits.Degrees)]
    public Vector3 idleParticleRotation = Vector3.Zero;

    protected override void Start()
    {
        var coins = Engine.FindAllWithTag(CoinTag);
        foreach (var coin in coins)
        {
            AddIdleEffect(coin);
            AddCollectEffect(coin);
        }

        Log.Info(Invariant($"✅ Applied particle effects to {coins.Count} coins!"));
    }

    private void AddIdleEffect(SceneObject coin)
    {
        if (idleParticle is null || coin.GetComponentInChildren<ParticleSystem>() is not null)
        {
            return;
        }

        var copy = Engine.Instantiate(idleParticle.GameObject, coin.Transform);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalScale = idleParticleScale;
        copy.Transform.LocalRotation = EngineMath.FromEuler(idleParticleRotation);
        copy.GetComponent<ParticleSystem>()?.Play();
    }

    private void AddCollectEffect(SceneObject coin)
    {
        if (coin.GetComponent<CoinCollectFX>() is not null)
        {
            return;
        }

        coin.AddComponent<CoinCollectFX>(effect => effect.collectParticle = collectParticle);
    }
}
