/*
 * Checks that UI graphics hold valid values and keep them: fill amount and group alpha are limited
 * to 0 to 1, and text, colour and fill survive copying a template. Both tests set properties on
 * components and read them back, with no drawing involved.
 */
using ObstacleCourse.Engine.UI;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.UI;

public class GraphicTests
{
    /// <summary>
    /// One input goes to both properties, so they must clamp alike: 1.5 reads back as 1, -0.5 as 0,
    /// and 0.4 is unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    public void Fill_and_group_alpha_stay_within_0_and_1(float input, float expected)
    {
        var obj = new TestGame().Engine.CreateObject("Bar");
        var image = obj.AddComponent<Image>();
        var group = obj.AddComponent<CanvasGroup>();

        image.FillAmount = input;
        group.Alpha = input;

        Assert.Equal(expected, image.FillAmount);
        Assert.Equal(expected, group.Alpha);
    }

    /// <summary>
    /// The values differ from one component to the next, so a copy that mixed them up would fail.
    /// </summary>
    [Fact]
    public void Labels_and_pictures_keep_their_colour_and_text_and_a_copy_keeps_them_too()
    {
        var game = new TestGame();
        game.LoadScene(_ => { });
        var template = game.Engine.CreateTemplate("Counter");
        template.AddComponent<LegacyText>(t => t.Text = "12").Color = Color.Green;
        template.AddComponent<RichTextLabel>(t => t.Text = "3/5");
        template.AddComponent<Image>(i => i.FillAmount = 0.25f).Color = Color.White.WithAlpha(0.5f);

        var copy = game.Engine.Instantiate(template, null);

        Assert.Equal("12", copy.GetComponent<LegacyText>()!.Text);
        Assert.Equal(Color.Green, copy.GetComponent<LegacyText>()!.Color);
        Assert.Equal("3/5", copy.GetComponent<RichTextLabel>()!.Text);
        Assert.Equal(0.25f, copy.GetComponent<Image>()!.FillAmount);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), copy.GetComponent<Image>()!.Color);
    }
}
