/*
 * Calls each link method of OpenURlsScripts by name and compares the addresses the test device
 * recorded with the link set for it.
 */
using ObstacleCourse.Game.UI;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.UI;

public class OpenURlsScriptsTests
{
    public static TheoryData<string, string> Cases => new()
    {
        { nameof(OpenURlsScripts.PrivacyOpen), "https://example.com/privacy" },
        { nameof(OpenURlsScripts.MoreGamesOpen), "https://example.com/more" },
        { nameof(OpenURlsScripts.RateUs), "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_button_opens_its_own_link_unchanged(string operation, string expected)
    {
        var game = new TestGame();
        OpenURlsScripts? links = null;
        game.LoadScene(s => links = s.CreateObject("Links").AddComponent<OpenURlsScripts>(l =>
        {
            l.PrivacyLink = "https://example.com/privacy";
            l.MoreGamesLink = "https://example.com/more";
            l.RateUsLink = "";
        }));

        // Reflection lets one test body serve all cases; the methods must stay public and
        // parameterless to be found and invoked this way.
        typeof(OpenURlsScripts).GetMethod(operation)!.Invoke(links, null);

        // Comparing the whole list also catches a second link being opened.
        Assert.Equal([expected], game.Engine.Device.OpenedUrls);
    }
}
