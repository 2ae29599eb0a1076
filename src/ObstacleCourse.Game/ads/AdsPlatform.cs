using ObstacleCourse.Engine;
using ObstacleCourse.Services;

namespace ObstacleCourse.Game.Ads;

/// <summary>How the ads layer reaches the phone's ad, analytics, online and store services.</summary>
internal static class AdsPlatform
{
    /// <summary>
    /// The services of this engine. A run whose host attached none gets the default simulated set,
    /// so the ads layer never has to ask whether the platform exists.
    /// </summary>
    public static PlatformServices Of(GameEngine engine)
    {
        var services = PlatformServices.For(engine);
        if (services is not null)
        {
            return services;
        }

        engine.Log.Warning("[Ads] No platform services were attached to this run; using the default simulated services.");
        return PlatformServices.Attach(engine);
    }
}
