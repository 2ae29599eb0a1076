using ObstacleCourse.Engine;
using ObstacleCourse.Game.UI;

namespace ObstacleCourse.Game.Economy;

/// <summary>
/// Shows the coin or diamond effect for 2 s of game time when a button bound to it is pressed, or until the panel it
/// sits on closes; while one is on, a press changes nothing. It touches no balance.
/// </summary>
public sealed class ParticleManager : Behaviour
{
    public SceneObject? diamondParticle;

    public SceneObject? coinParticle;

    private float particleDuration = 2.0f;
    private float particleTimer;
    private bool isPlaying;
    private SceneObject? activeParticle;

    public void OnButtonPressed(bool isDiamond) => PlayParticle(isDiamond);

    public void PlayParticle(bool isDiamond)
    {
        if (isPlaying)
        {
            return;
        }

        var effect = isDiamond ? diamondParticle : coinParticle;
        if (!effect.Exists())
        {
            return;
        }

        activeParticle = effect;
        effect.SetActive(true);
        isPlaying = true;
        particleTimer = 0f;
        Log.Info(isDiamond ? "Diamond particle started" : "Coin particle started");
    }

    protected override void Start()
    {
        Panels.Show(diamondParticle, false);
        Panels.Show(coinParticle, false);
    }

    // A closed panel stops the frames that count the effect's time: end it here, so the panel reopens without it.
    protected override void OnDisable() => Stop();

    protected override void Update()
    {
        if (!isPlaying)
        {
            return;
        }

        particleTimer += Time.DeltaTime;
        if (particleTimer >= particleDuration)
        {
            Stop();
            Log.Info("Particle object switched off after 2 seconds");
        }
    }

    private void Stop()
    {
        if (!isPlaying)
        {
            return;
        }

        Panels.Show(activeParticle, false);
        isPlaying = false;
        particleTimer = 0f;
    }
}
