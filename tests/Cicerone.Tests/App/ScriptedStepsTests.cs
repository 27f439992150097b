/*
 * Fixes the text form of a scripted step, a time in seconds, a colon, an action, an equals sign
 * and an argument, by giving ScriptedSteps.Parse rows it must accept and rows it must refuse.
 */
using Cicerone.App.Hosting;

namespace Cicerone.Tests.App;

public sealed class ScriptedStepsTests
{
    /// <summary>
    /// In "0:tap=a=b" only the first equals sign separates, so the argument is "a=b".
    /// </summary>
    [Theory]
    [InlineData("6:tap=English", 6.0, "tap", "English")]
    [InlineData("2.5:tap=Watch the trailer", 2.5, "tap", "Watch the trailer")]
    [InlineData("12:key=f8", 12.0, "key", "f8")]
    [InlineData("0:tap=a=b", 0.0, "tap", "a=b")]
    [InlineData("3:tap=#QuitButton", 3.0, "tap", "#QuitButton")]
    [InlineData("9:shot=docs/list.png", 9.0, "shot", "docs/list.png")]
    [InlineData("0:wait=#GuideCode", 0.0, "wait", "#GuideCode")]
    public void A_step_is_a_time_an_action_and_its_argument(string text, double at, string action, string argument)
    {
        Assert.Equal(new ScriptedSteps.Step(at, action, argument), ScriptedSteps.Parse(text));
    }

    /// <summary>
    /// Each row breaks the form once: for example, F13 is no accepted key, and wait needs a name
    /// starting with #.
    /// </summary>
    [Theory]
    [InlineData("tap=English")]
    [InlineData("-1:tap=English")]
    [InlineData("six:tap=English")]
    [InlineData("6:press=English")]
    [InlineData("6:key=F13")]
    [InlineData("6=tap:English")]
    [InlineData("6:wait=GuideCode")]
    public void Anything_else_is_refused(string text)
    {
        Assert.Throws<FormatException>(() => ScriptedSteps.Parse(text));
    }
}
