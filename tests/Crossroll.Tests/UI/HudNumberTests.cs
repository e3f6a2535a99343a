/*
 * Boots the game with a chosen stored level and compares the start screen's title and the play
 * HUD's two labels with exact texts, covering both ends of the level range and the step past level
 * 50.
 */
using Crossroll.Progression;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.UI;

/// <summary>Whatever level the store holds, the numbers on screen are the level's own, never wrapped round.</summary>
public class HudNumberTests
{
    [Theory]
    [InlineData(1, "Level 1", "Level 2")]
    [InlineData(49, "Level 49", "Level 50")]
    [InlineData(50, "Level 50", "END")]
    [InlineData(51, "Level 51", "Level 52")]
    [InlineData(int.MaxValue - 1, "Level 2147483646", "Level 2147483647")]
    [InlineData(int.MaxValue, "Level 2147483647", "END")]
    public void The_HUD_shows_the_stored_level_and_the_next(int stored, string current, string next)
    {
        var d = ScreenDriver.Boot(p => p.SetInt(BrelvoLogicManager.CurrPlayLevelKey, stored));
        Assert.Equal(current, d.Registry.startGameScript.levelTitle.text);

        d.StartPlay();
        var hud = d.Registry.inGameScript;
        Assert.Equal((current, next), (hud.levelStart.text, hud.levelEnd.text));
        // Adding one to int.MaxValue would wrap to -2147483648, so a minus sign in any number
        // betrays an overflow.
        Assert.DoesNotContain("-", hud.levelStart.text + hud.levelEnd.text + hud.scoreTxt.text);
    }
}
