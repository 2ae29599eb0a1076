using System.Globalization;

namespace ObstacleCourse.Services.Tests;

/// <summary>An engine stepped at 0.1 s frames with its platform services and a timeline of what reached the game.</summary>
internal sealed class ServiceRig
{
    public const float Frame = 0.1f;

    public ServiceRig(ServiceBackendProfile? profile = null)
    {
        Game = new TestGame(frameTime: Frame);
        Services = PlatformServices.Attach(Game.Engine, profile ?? new ServiceBackendProfile());
        Game.StartTimeline();
    }

    public TestGame Game { get; }

    public GameEngine Engine => Game.Engine;

    public PlatformServices Services { get; }

    /// <summary>What the game received, each line stamped with the unscaled time it arrived.</summary>
    public List<string> Received { get; } = [];

    public bool Online
    {
        set => Engine.Device.InternetReachability = value
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable;
    }

    public void Note(string what) =>
        Received.Add(string.Create(CultureInfo.InvariantCulture, $"{Game.Elapsed:0.0} {what}"));

    public ServiceRig Run(double seconds)
    {
        Game.RunFor(seconds);
        return this;
    }

    /// <summary>Starts both ad networks and waits until they have reported ready.</summary>
    public ServiceRig StartAds()
    {
        Services.Mediation.InitializeSdk();
        Services.DirectAds.Initialize(_ => { });
        Game.RunUntil(() => Services.Mediation.IsInitialized && Services.DirectAds.IsInitialized, 5, "ad networks ready");
        return this;
    }

    public static ServiceBackendProfile Profile(Action<ServiceBackendProfile> change)
    {
        var profile = new ServiceBackendProfile();
        change(profile);
        return profile;
    }
}
