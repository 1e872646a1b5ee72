using Brickfront.Runtime;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Screens;

/// <summary>
/// The scenes mark the chosen option on its button (the on-screen scheme, the advertising choice), so the window
/// draws it as chosen on every screen without knowing any button by name; no other button is marked.
/// </summary>
public class ChosenOptionTests
{
    private static string[] Chosen(TestGame g) => g.Engine.AllOfType<UiButton>().Cast<UiButton>()
        .Where(b => b.Selected && b.Entity.ActiveInHierarchy).Select(b => b.Entity.Name).Order(StringComparer.Ordinal).ToArray();

    [Theory]
    [InlineData("JoystickOpen", 0, new[] { "JoystickOpen", "YesAd" })]
    [InlineData("ButtonsOpen", 0, new[] { "ButtonsOpen", "YesAd" })]
    [InlineData("JoystickOpen", 1, new[] { "JoystickOpen", "NoAd" })]
    [InlineData("ButtonsOpen", 1, new[] { "ButtonsOpen", "NoAd" })]
    public void The_settings_mark_the_chosen_scheme_and_advertising_choice(string scheme, int adNo, string[] expected)
    {
        var g = new TestGame();
        g.Frames(1);
        Assert.True(g.Click("BackMenu"));
        Assert.True(g.Click("OpenSetting"));
        Assert.True(g.Click(scheme));
        Assert.True(g.Click(adNo == 1 ? "NoAd" : "YesAd"));
        g.Frames(1);
        Assert.Equal(expected, Chosen(g));
    }

    [Theory]
    [InlineData("JoystickOpen")]
    [InlineData("ButtonsOpen")]
    public void The_battle_marks_the_scheme_in_use(string scheme)
    {
        var g = new TestGame();
        SV.unlimited = true;
        g.Engine.LoadSceneNow(SceneIndex.UnlimitedBattle);
        g.Frames(2);
        Assert.Equal(["JoystickOpen"], Chosen(g));
        Assert.True(g.Click(scheme));
        g.Frames(1);
        Assert.Equal([scheme], Chosen(g));
    }
}
