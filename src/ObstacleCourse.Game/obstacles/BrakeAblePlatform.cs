using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Audio;

namespace ObstacleCourse.Game.Obstacles;

/// <summary>
/// One pane of a glass bridge. Touched by the player or a contestant while breakable, it breaks once, 0.1 s later on
/// the unscaled clock (so also while the game is paused): its pieces go, its standpoint is deleted (which is how
/// jumpers learn the pane is gone), a jumper standing on it falls, and whoever stands on it drops through.
/// </summary>
public sealed class BrakeAblePlatform : Behaviour
{
    private const float BreakDelay = 0.1f;
    private const float EffectLifetime = 3f;
    private const float RemoveDelay = 0.5f;

    private bool once;

    /// <summary>Whether contact breaks this pane; the pair decides when the scene starts.</summary>
    public bool isbrakeable = true;

    /// <summary>The landing point that jumpers aim at; deleted when the pane breaks.</summary>
    public Transform? standpoint;

    /// <summary>The visible glass pieces; their objects are switched off when the pane breaks.</summary>
    public Rigidbody?[] pices = [];

    /// <summary>Copied at the pane's position when it breaks ("Visual Effects").</summary>
    public SceneObject? breakParticleEffect;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!isbrakeable || once || !(other.CompareTag("Player") || other.CompareTag("NPC")))
        {
            return;
        }

        once = true;
        Log.Info($"[BrakeAblePlatform] Breaking platform {Name}");
        // Linked to the pane, so a pane that is gone before the delay ends (a reload) breaks nothing.
        Engine.Tweens.DelayedCall(BreakDelay, Break).SetUpdate(true).SetLink(GameObject);
    }

    private void Break()
    {
        foreach (var piece in pices)
        {
            if (piece.Exists())
            {
                piece.GameObject.SetActive(false);
            }
        }

        if (breakParticleEffect is not null && breakParticleEffect.Exists())
        {
            var effect = Engine.Instantiate(breakParticleEffect, Transform.Position, Quaternion.Identity);
            Engine.Destroy(effect, EffectLifetime);
            Log.Info("[BrakeAblePlatform] Break particle spawned");
        }

        if (SoundManager.Instance.Exists())
        {
            SoundManager.Instance.PlayGlassBreakSound();
        }

        var brokenStandpoint = standpoint;
        if (brokenStandpoint.Exists())
        {
            Engine.Destroy(brokenStandpoint.GameObject);
            Log.Info("[BrakeAblePlatform] Standpoint destroyed - AI will detect null target");
            ReleaseJumpersStandingOn(brokenStandpoint);
        }

        if (GetComponent<Renderer>() is { } renderer)
        {
            Engine.Destroy(renderer);
        }

        if (GetComponent<MeshFilter>() is { } mesh)
        {
            Engine.Destroy(mesh);
        }

        if (GetComponent<Collider>() is { } collider)
        {
            collider.Enabled = false;
        }

        Engine.Destroy(GameObject, RemoveDelay);
    }

    // A jumper that has landed looks at its pane no more; the break itself makes it fall.
    private void ReleaseJumpersStandingOn(Transform brokenStandpoint)
    {
        foreach (var jumper in Engine.FindObjectsOfType<AIJumper>())
        {
            jumper.ReleaseIfStandingOn(brokenStandpoint);
        }
    }
}
