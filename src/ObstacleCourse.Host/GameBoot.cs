using ObstacleCourse.Engine;
using ObstacleCourse.Engine.SceneData;
using ObstacleCourse.Services;
using ObstacleCourse.Services.Backend;

namespace ObstacleCourse.Host;

/// <summary>
/// How the game starts on an engine, the one way every run of it starts (a play of the host, the benchmarks' shipped
/// levels, the tests of the shipped content): the preference store in place before anything reads it, the platform
/// services on their back-end profile, the content's assets and build list, then build index 0 and its first frame.
/// A test that begins in another scene of the build list stops after <see cref="Install"/> and loads that one.
/// </summary>
internal static class GameBoot
{
    /// <summary>The preference file's name in a save folder.</summary>
    public const string PreferenceFileName = "prefs.json";

    /// <summary>The save folder's preference store, on the engine.</summary>
    public static PreferenceStore UseSaveFolder(GameEngine engine, string saveDir) =>
        engine.UsePreferences(Path.Combine(saveDir, PreferenceFileName));

    /// <summary>
    /// The platform services driven by <paramref name="profile"/> (the stand-ins' defaults when none is given) and
    /// the content: all a scene of the build list needs to load. The engine's preferences are read from here on.
    /// </summary>
    public static PlatformServices Install(GameEngine engine, ContentPack content, ServiceBackendProfile? profile = null)
    {
        PlatformServices.Attach(engine, profile ?? new ServiceBackendProfile());
        content.InstallInto(engine);
        return PlatformServices.For(engine)!;
    }

    /// <summary><see cref="Install"/>, then build index 0 and its first frame: the game as the phone first shows it.</summary>
    public static PlatformServices Start(GameEngine engine, ContentPack content, ServiceBackendProfile? profile, float frameTime)
    {
        var services = Install(engine, content, profile);
        engine.Scenes.LoadScene(0);
        engine.Step(frameTime);
        return services;
    }
}
