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
        Canvas.Press(button);
        Canvas.Release(button);

        if (opened)
        {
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
}
