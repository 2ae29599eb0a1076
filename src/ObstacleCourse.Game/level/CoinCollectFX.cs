using System.Numerics;
using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Level;

/// <summary>The one-shot effect of a coin touched by the player; the coin and its idle effect go away.</summary>
public sealed class CoinCollectFX : Behaviour
{
    private const string PlayerTag = "Player";
    private const float CollectEffectSeconds = 2f;

    /// <summary>The effect copied and played at collection; set in the scene or by <see cref="CoinParticleSetup"/>.</summary>
    public ParticleSystem? collectParticle;

    private bool collected;

    protected override void OnTriggerEnter(Collider other)
    {
        if (collected || !other.CompareTag(PlayerTag))
        {
            return;
        }

        collected = true;
        PlayCollectEffect();
        DestroyChildEffects();
        Engine.Destroy(GameObject);
    }

    private void PlayCollectEffect()
    {
        if (collectParticle is null)
        {
            return;
        }

        var copy = Engine.Instantiate(collectParticle.GameObject, Transform.Position, Quaternion.Identity);
        copy.GetComponent<ParticleSystem>()?.Play();
        Engine.Destroy(copy, CollectEffectSeconds);
    }

    private void DestroyChildEffects()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (child.GetComponent<ParticleSystem>() is not null)
            {
                Engine.Destroy(child);
            }
        }
    }
}
