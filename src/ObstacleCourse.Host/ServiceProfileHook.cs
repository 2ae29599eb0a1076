using ObstacleCourse.Engine;

namespace ObstacleCourse.Host;

/// <summary>
/// Where the back-end profile of the service stand-ins (--services FILE) reaches the game. The ads layer reads the
/// profile here; until it does, a named profile is accepted and the stand-ins keep their built-in behaviour.
/// </summary>
internal static class ServiceProfileHook
{
    public static void Apply(GameEngine engine, string? profileFile, TextWriter output)
    {
        if (profileFile is not null)
        {
            output.WriteLine($"Service profile: {profileFile} (not read yet: the service stand-ins run on their defaults)");
        }
    }
}
