using ObstacleCourse.Engine;
using ObstacleCourse.Services;
using ObstacleCourse.Services.Backend;

namespace ObstacleCourse.Host;

/// <summary>
/// Where the back-end profile of the service stand-ins (--services FILE) reaches the game: the profile is read before
/// anything runs, and the engine gets its simulated platform services (ad networks, analytics, store) driven by it.
/// The ads layer adds here whatever else it needs from the profile.
/// </summary>
internal static class ServiceProfileHook
{
    /// <summary>The named profile, or the stand-ins' defaults when none is named.</summary>
    /// <exception cref="ServiceProfileException">The file cannot be read or is not a valid profile.</exception>
    public static ServiceBackendProfile Load(string? profileFile) =>
        profileFile is null ? new ServiceBackendProfile() : ServiceBackendProfile.FromFile(profileFile);

    /// <summary>Where a content folder keeps its default profile.</summary>
    public const string BundledDefaultFile = "services/default.json";

    /// <summary>
    /// The content folder's own default profile, so a plain run shows the services as the demo intends; anything by
    /// that name is taken (a folder or a pipe there is then refused as one), only an absent one leaves the defaults.
    /// </summary>
    public static string? BundledDefault(string contentFolder)
    {
        string path = Path.Combine(contentFolder, BundledDefaultFile);
        return FileKinds.Of(path) == FileKind.Missing ? null : path;
    }

    public static void Apply(GameEngine engine, ServiceBackendProfile profile) => PlatformServices.Attach(engine, profile);
}
