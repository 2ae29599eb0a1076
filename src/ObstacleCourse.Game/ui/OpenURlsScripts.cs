using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.UI;

/// <summary>The links of the privacy, more-games and rate-us buttons; each address is passed on as the scene gives it.</summary>
public sealed class OpenURlsScripts : Behaviour
{
    public string PrivacyLink = string.Empty;
    public string MoreGamesLink = string.Empty;
    public string RateUsLink = string.Empty;

    public void PrivacyOpen() => Engine.Device.OpenUrl(PrivacyLink);

    public void MoreGamesOpen() => Engine.Device.OpenUrl(MoreGamesLink);

    public void RateUs() => Engine.Device.OpenUrl(RateUsLink);
}
