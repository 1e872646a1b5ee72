/*
 * Takes each address the whole way from settings text through the parser and the engine's services
 * to the menu's policy action, with an app that records addresses instead of opening them. An
 * address may be turned down by the parser, which adds to the problems, or later on opening, which
 * gives a warning. Both ways must end with nothing opened.
 */
using System.Text.Json;
using Brickfront.Host.Platform;
using Brickfront.Runtime;
using Brickfront.Screens;

namespace Brickfront.Tests.Desktop;

/// <summary>A maker's settings file naming a hostile privacy address: the menu never hands it to the browser.</summary>
public sealed class HostileAddressTests
{
    public static TheoryData<string> Hostile => new()
    {
        "file:///etc/passwd", "javascript:alert(1)", "mailto:x@example.org", "ftp://example.org/", "data:text/html,hi",
        "example.org/privacy", "//example.org/p", "-https://example.org/", "--help", "$(reboot)", "`id`", "a;b|c&d",
        "https://example.org/\u0000x", "https://exa\u0007mple.org/", "https://example.org/\u001b[2J", "http:/example.org",
        "https://" + new string('a', 5000) + ".example/",
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_privacy_address_is_never_opened(string url)
    {
        var problems = new List<string>();
        // Serialising escapes the control characters, so the parser gets valid JSON and judges the
        // address, not broken syntax.
        var maker = MakerSettingsFile.Parse(MakerSettings.Defaults, JsonSerializer.Serialize(new Dictionary<string, string> { ["privacyPolicyUrl"] = url }), problems);
        var app = new RecordingApp();
        var warnings = new List<string>();
        var services = new EngineServices { App = app, Maker = maker, Warn = warnings.Add };
        var engine = GameBoot.Create(services, 1);
        // The first tick runs before the menu is looked up and used.
        engine.Tick(GameBoot.FrameTime);
        var menu = (Menu)engine.AllOfType<Menu>()[0];
        menu.ShowPolicy();
        Assert.Empty(app.OpenedUrls);
        if (problems.Count == 0) Assert.Single(warnings); // taken from the file, refused when opened, with a warning
    }
}
