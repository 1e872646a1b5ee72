/*
 * Follows the policy button of the privacy panel from the press to its outcome: which configured
 * addresses are handed to the app service, and what the player or the warning sink is told. Each
 * test creates its own engine, so that it can supply the app service, the address and the sink,
 * ticks it once, and then opens the panel through Menu. RecordingApp shows which addresses were
 * requested, while NoBrowserApp only decides whether opening succeeds.
 */
using Brickfront.Runtime;
using Brickfront.Screens;

namespace Brickfront.Tests.Screens;

public class PrivacyTests
{
    [Theory]
    [InlineData("https://brickfront.example/privacy", true)]
    [InlineData("http://brickfront.example/privacy?lang=en", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://brickfront.example/privacy", false)]
    [InlineData("brickfront.example/privacy", false)]
    [InlineData("/privacy", false)]
    [InlineData("https://x.example/a\" && rm -rf ~ \"", true)] // one argument: the quotes are part of the address
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_an_absolute_web_address_reaches_the_app_service_and_a_refusal_is_warned_once(string url, bool opened)
    {
        var app = new RecordingApp();
        var warnings = new List<string>();
        var engine = GameBoot.Create(new EngineServices { App = app, Maker = new MakerSettings { PrivacyPolicyUrl = url }, Warn = warnings.Add }, 1);
        engine.Tick(GameBoot.FrameTime);
        var menu = engine.FindObjectOfType<Menu>()!;
        menu.BackMenu();
        menu.OpenPrivacy();
        var button = Canvas.FindPressable(engine, nameof(Menu.ShowPolicy))!;
        // Press and release together make one full click.
        Canvas.Press(button);
        Canvas.Release(button);

        if (opened)
        {
            // The address must arrive once and character for character, with its quotes and spaces
            // kept.
            Assert.Equal([url], app.OpenedUrls);
            Assert.Empty(warnings);
        }
        else
        {
            Assert.Empty(app.OpenedUrls);
            Assert.Single(warnings);
            Assert.Contains("privacy", warnings[0]);
        }
    }

    private sealed class NoBrowserApp : IAppServices
    {
        /// <summary>
        /// The answer OpenUrl gives, so a case can have an accepted address and still no browser.
        /// </summary>
        public bool Opens;
        public void Quit() { }
        public bool OpenUrl(string url) => Opens;
        public bool NetworkReachable => true;
    }

    [Theory]
    [InlineData("https://brickfront.example/privacy", false, "No web browser could be opened. The policy is at\nhttps://brickfront.example/privacy")]
    [InlineData("https://brickfront.example/privacy", true, "")]
    [InlineData("javascript:alert(1)", false, "The privacy policy cannot be opened.")] // a refused address is never shown
    public void The_privacy_panel_says_so_when_the_policy_could_not_be_opened(string url, bool browserOpens, string note)
    {
        var app = new NoBrowserApp { Opens = browserOpens };
        // Warnings are dropped here because only the note on the panel is checked.
        var engine = GameBoot.Create(new EngineServices { App = app, Maker = new MakerSettings { PrivacyPolicyUrl = url }, Warn = _ => { } }, 1);
        engine.Tick(GameBoot.FrameTime);
        var menu = engine.FindObjectOfType<Menu>()!;
        menu.BackMenu();
        menu.OpenPrivacy();
        Assert.Equal("", menu.PolicyNote!.text);

        var button = Canvas.FindPressable(engine, nameof(Menu.ShowPolicy))!;
        Canvas.Press(button);
        Canvas.Release(button);
        // An accepted address that fails to open is shown so the player can type it in. The
        // refused one also has browserOpens false but gets a different text, so the two failures
        // are told apart.
        Assert.Equal(note, menu.PolicyNote.text);
        Assert.True(menu.PolicyNote.Entity.ActiveInHierarchy);

        // The next visit of the panel starts without the old note.
        menu.BackMenu();
        menu.OpenPrivacy();
        Assert.Equal("", menu.PolicyNote.text);
    }
}
