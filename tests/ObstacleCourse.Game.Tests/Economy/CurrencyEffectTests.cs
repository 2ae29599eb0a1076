/*
 * Times the coin and diamond effects of two components, ParticleManager and
 * CurrencyParticleEffect, which differ in how they take a second press. Effects builds a small
 * scene with a sound service, two plain objects standing for the effects and the component under
 * test, wired by the caller. The tests press, let simulated time pass and check which object is
 * active and what was logged or played. In both components false means coin and true means
 * diamond.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Audio;
using ObstacleCourse.Game.Economy;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Economy;

public sealed class CurrencyEffectTests
{
    private static readonly AudioClip Chime = new("Chime", 0.5f);

    private static (TestGame Game, SceneObject Coin, SceneObject Diamond) Effects<T>(Action<T, SceneObject, SceneObject> wire)
        where T : Behaviour, new()
    {
        // With frames of 0.02 s the 2 s limit falls on frame 100, so checks at 1.98 and 2.02 lie
        // one frame to either side.
        var game = new TestGame(frameTime: 0.02f);
        // Filled in while the scene is being built, so both are set by the time the method returns
        // them.
        SceneObject coin = null!, diamond = null!;
        game.LoadScene(s =>
        {
            s.CreateObject("SoundManager").AddComponent<SoundManager>();
            coin = s.CreateObject("CoinEffect");
            diamond = s.CreateObject("DiamondEffect");
            s.CreateObject("Effects").AddComponent<T>(c => wire(c, coin, diamond));
        });
        return (game, coin, diamond);
    }

    [Fact]
    public void The_particle_manager_ignores_presses_while_an_effect_plays_and_switches_it_off_after_2_s()
    {
        var (game, coin, diamond) = Effects<ParticleManager>((p, c, d) =>
        {
            p.coinParticle = c;
            p.diamondParticle = d;
        });
        var manager = game.Engine.FindObjectOfType<ParticleManager>()!;
        // Nothing was pressed yet, and the scene created the coin active, so the manager itself
        // has switched it off.
        Assert.False(coin.ActiveSelf);

        // The coin starts at 0. The diamond press at 1.0 is dropped because the coin still plays;
        // the one at 2.1 comes after the coin went off and is accepted. That makes three presses
        // but one start logged for each kind.
        manager.OnButtonPressed(false);
        game.StartTimeline()
            .At(1.0, () => manager.OnButtonPressed(true))
            .At(1.02, () => Assert.False(diamond.ActiveSelf))
            .At(1.98, () => Assert.True(coin.ActiveSelf))
            .At(2.02, () => Assert.False(coin.ActiveSelf))
            .At(2.1, () => manager.OnButtonPressed(true))
            .At(2.12, () => Assert.True(diamond.ActiveSelf));
        Assert.Equal(1, game.Log.Count("Coin particle started"));
        Assert.Equal(1, game.Log.Count("Diamond particle started"));
    }

    [Fact]
    public void The_currency_effect_goes_off_2_s_after_the_first_of_two_presses_and_sounds_at_each()
    {
        var (game, coin, _) = Effects<CurrencyParticleEffect>((p, c, d) =>
        {
            p.coinParticleUI = c;
            p.diamondParticleUI = d;
            p.currencySound = Chime;
        });
        var effect = game.Engine.FindObjectOfType<CurrencyParticleEffect>()!;

        // Presses at 0 and 1.0 each run their own 2 s timer. The first switches the coin off at
        // about 2, although the second press is only one second old, and the second ends at about
        // 3 with the coin already off. Hence two "disabled" lines and two chimes.
        effect.PlayEffect(false);
        game.StartTimeline()
            .At(1.0, () => effect.PlayEffect(false))
            .At(1.98, () => Assert.True(coin.ActiveSelf))
            .At(2.02, () => Assert.False(coin.ActiveSelf))
            .At(3.02, () => Assert.False(coin.ActiveSelf));
        Assert.Equal(2, game.Log.Count("[CurrencyParticleEffect] Playing Coin UI particle!"));
        Assert.Equal(2, game.Log.Count("[CurrencyParticleEffect] UI particle disabled!"));
        Assert.Equal(2, game.Engine.Audio.Played.Count(p => p.Clip == Chime.Name));
    }

    [Fact]
    public void An_unassigned_effect_is_a_warning_naming_its_kind()
    {
        // Only the coin is assigned, so asking for the diamond meets the empty field and gives a
        // warning instead of an effect.
        var (game, _, _) = Effects<CurrencyParticleEffect>((p, c, _) => p.coinParticleUI = c);

        game.Engine.FindObjectOfType<CurrencyParticleEffect>()!.PlayEffect(true);

        Assert.Contains("[CurrencyParticleEffect] Diamond UI particle not assigned!", game.Log.Warnings);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_time_scale_0_neither_effect_goes_off_until_time_runs_again(bool manager)
    {
        var (game, coin, _) = manager
            ? Effects<ParticleManager>((p, c, _) => p.coinParticle = c)
            : Effects<CurrencyParticleEffect>((p, c, _) => p.coinParticleUI = c);
        // The scene holds just one of the two components, so one of these calls finds null and
        // does nothing.
        game.Engine.FindObjectOfType<ParticleManager>()?.OnButtonPressed(false);
        game.Engine.FindObjectOfType<CurrencyParticleEffect>()?.PlayEffect(false);

        game.RunFor(1.0);
        game.Engine.Time.TimeScale = 0f;
        // These ten seconds add nothing to scaled time. The effect has used 1.0 s before the stop,
        // reaches 1.9 s after the next 0.9 and is still on, then passes 2 s during the last 0.2.
        game.RunFor(10.0);
        Assert.True(coin.ActiveSelf);

        game.Engine.Time.TimeScale = 1f;
        game.RunFor(0.9);
        Assert.True(coin.ActiveSelf);
        game.RunFor(0.2);
        Assert.False(coin.ActiveSelf);
    }
}
