using ObstacleCourse.Engine;
using ObstacleCourse.Services.Backend;

namespace ObstacleCourse.Host;

/// <summary>
/// The back-end profile a run drives the service stand-ins (ad networks, analytics, store) by, read before anything
/// runs: the file named by --services, else the content folder's own default, else the stand-ins' defaults.
/// </summary>
internal static class RunProfile
{
    /// <summary>Where a content folder keeps its default profile.</summary>
    public const string BundledDefaultFile = "services/default.json";

    /// <summary>
    /// The named profile, else the content folder's default, so a plain run shows the services as the demo intends:
    /// anything by that name is taken (a folder or a pipe there is then refused as one), only an absent one leaves
    /// the stand-ins' defaults.
    /// </summary>
    /// <exception cref="ServiceProfileException">The file cannot be read or is not a valid profile.</exception>
    public static ServiceBackendProfile Read(string? profileFile, string contentFolder)
    {
        if (profileFile is not null)
        {
            return ServiceBackendProfile.FromFile(profileFile);
        }

        string bundled = Path.Combine(contentFolder, BundledDefaultFile);
        return FileKinds.Of(bundled) == FileKind.Missing ? new ServiceBackendProfile() : ServiceBackendProfile.FromFile(bundled);
    }
}
