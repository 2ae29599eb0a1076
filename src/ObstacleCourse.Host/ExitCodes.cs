namespace ObstacleCourse.Host;

internal static class ExitCodes
{
    public const int Clean = 0;

    /// <summary>
    /// The run went wrong: a script line failed, the time cap cut it short, the preferences were not saved, game code
    /// threw, or an error line came that the script did not declare (or a declared one did not come).
    /// </summary>
    public const int RunFailed = 1;

    /// <summary>Nothing ran: bad arguments, a bad script or bad scene data.</summary>
    public const int BadInput = 2;
}
