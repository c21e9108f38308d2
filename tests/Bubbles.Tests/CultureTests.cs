using System.Globalization;
using System.Numerics;
using Bubbles.GameModes;
using Bubbles.Platform.Core;
using Bubbles.Tests.GameModes;
using Xunit;

namespace Bubbles.Tests;

/// <summary>
/// Runs only when asked for (BUBBLES_COMMA_CULTURE=1, as the CI's second run under a comma-decimal
/// locale sets it), and then proves the locale really reached the runtime: a run that silently fell
/// back to the invariant culture would pass everything and prove nothing.
/// </summary>
public sealed class CommaCultureFactAttribute : FactAttribute
{
    public const string Variable = "BUBBLES_COMMA_CULTURE";

    public CommaCultureFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1")
            Skip = Variable + "=1 is not set: the suite is not running under a comma-decimal locale";
    }
}

public class CultureTests
{
    [CommaCultureFact]
    public void The_comma_decimal_locale_asked_for_is_the_one_in_force()
    {
        var culture = CultureInfo.CurrentCulture;
        Assert.False(string.IsNullOrEmpty(culture.Name), "the runtime fell back to the invariant culture");
        Assert.Equal(",", culture.NumberFormat.NumberDecimalSeparator);
        Assert.Equal("2,8", 2.8f.ToString("F1"));
    }

    [Fact]
    public void Labels_and_log_lines_read_the_same_under_a_comma_culture()
    {
        var saved = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo("de-DE");
            Assert.Equal("2,8", 2.8f.ToString("F1"));   // the culture is really in force

            var g = new GameFixture<GameControl_1>("Game_1");
            Assert.True(g.Host.Shows("Timer : 2.8"));
            g.CloseInfoPanel();
            g.WaitForSpawned();
            var bubble = g.Controller.allBubbles[0];
            GameObject.Destroy(bubble.GetComponent<BubbleMovement>());
            bubble.transform.position = new Vector3(-3f, 5f, 0);   // out of reach: the stage is lost
            g.Host.ClickWorld(new Vector3(1.5f, -3f, 0));
            Assert.Contains(g.Host.LogLines, l => l.text == "hit point (1.5, -3.0, 0.0)");
            g.Host.Seconds(1f);
            Assert.Matches(@"^Timer : \d\.\d$", g.Controller.timer_text.text);

            g.RunUntil(() => g.Controller.gameOverInterface.ActiveSelf);
            Assert.Equal("10", g.Controller.gameOverTimer_text.text);
            Assert.True(g.Host.Shows("New Best Score :1"));
        }
        finally
        {
            (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = saved;
        }
    }
}
