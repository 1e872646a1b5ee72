/*
 * Covers two parts of the desktop host. Made-up pad states go through GamepadInput into a
 * KeyboardMapper, and the effect is read from the battle's joystick axes, sprite and sounds.
 * DesktopApp is built with delegates for quitting, logging and opening an address, so the tests
 * can count the calls and no browser starts.
 */
using Brickfront.Desktop.Input;
using Brickfront.Host.Input;
using Brickfront.Host.Platform;
using Brickfront.Runtime;
using Brickfront.Tests.Battle;
using Microsoft.Xna.Framework.Input;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Brickfront.Tests.Desktop;

public class GamepadAndAppTests
{
    /// <summary>
    /// Only the left stick and the buttons vary; the right stick and both triggers stay at rest.
    /// </summary>
    private static GamePadState Pad(float x = 0, float y = 0, params Buttons[] buttons) =>
        new(new XVector2(x, y), XVector2.Zero, 0, 0, buttons);

    [Fact]
    public void The_left_stick_and_the_d_pad_steer_and_a_fires()
    {
        var g = Battle.Battle.QuietUnlimited();
        var tank = g.WaitForTank();
        var keys = new KeyboardMapper(g.Engine);
        var pad = new GamepadInput(keys);
        // The order matters: the pad's state goes to the mapper, the mapper passes it to the
        // engine, and the tick then acts on it within the same frame.
        void Frame(GamePadState s)
        {
            pad.Apply(s);
            keys.Update();
            g.Engine.Tick(GameBoot.FrameTime);
        }

        // The stick works like a key: pushed to -0.8 it gives the full -1, not a share of it.
        Frame(Pad(x: -0.8f));
        Assert.Equal(-1f, g.Engine.Joystick.GetAxis("H"));
        Frame(Pad(x: -0.4f)); // inside the press threshold, but above the release one: still held
        Assert.Equal(-1f, g.Engine.Joystick.GetAxis("H"));
        // Below the release threshold at last. With two thresholds, a stick trembling around one
        // value does not press and release over and over.
        Frame(Pad(x: -0.2f));
        Frame(Pad(x: -0.2f));
        Assert.Equal(0f, g.Engine.Joystick.GetAxis("H"));
        // The tank goes on facing the way it last drove after the axis is back at zero.
        Assert.Equal("tank_player_left", tank.Get<SpriteRenderer>()!.sprite);

        Frame(Pad(buttons: Buttons.DPadDown));
        Assert.Equal(-1f, g.Engine.Joystick.GetAxis("V"));
        Frame(Pad());
        Frame(Pad());
        Assert.Equal(0f, g.Engine.Joystick.GetAxis("V"));

        // Takes out the sounds made so far, so that the count begins with the first shot.
        g.Audio.TakePlayed();
        Frame(Pad(buttons: Buttons.A));
        Frame(Pad());
        Frame(Pad(buttons: Buttons.X));
        Assert.Equal(1, g.Played().Count(c => c == "fire")); // the second shot waits for the cooldown
        // The wait outlasts the cooldown, and the empty state after it lets X go, so the next X is
        // a new press.
        g.Seconds(0.4);
        Frame(Pad());
        Frame(Pad(buttons: Buttons.X));
        Assert.Equal(1, g.Played().Count(c => c == "fire"));

        // A pad that goes away lets go of everything it held.
        Frame(Pad(y: 0.9f));
        Assert.Equal(1f, g.Engine.Joystick.GetAxis("V"));
        // A default state is one that is not connected, unlike those made by Pad.
        Frame(default);
        Frame(default); // a push shorter than a physics step is still seen by one
        Assert.Equal(0f, g.Engine.Joystick.GetAxis("V"));
    }

    /// <summary>
    /// An address passes if it starts at its first character with http or https in any case,
    /// followed by two slashes and a host, and holds no control characters. A space or shell signs
    /// later in the address do not stop it.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/a b", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("example.org/privacy", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    [InlineData("https://example.org/\"; rm -rf ~", true)] // one argument to the opener, never a shell line
    [InlineData("https://example.org/$(reboot)`id`|&;<>", true)]
    [InlineData("mailto:someone@example.org", false)]
    [InlineData("data:text/html,<script>alert(1)</script>", false)]
    [InlineData("vbscript:msgbox", false)]
    [InlineData("//example.org/privacy", false)]
    [InlineData("http:/example.org/", false)]
    [InlineData("http:example.org", false)]
    [InlineData("https://", false)]
    [InlineData("-https://example.org/", false)]
    [InlineData("--new-window https://example.org/", false)]
    [InlineData("\u0001https://example.org/", false)]
    [InlineData("\thttps://example.org/", false)]
    [InlineData("https://example.org/\u0000.exe", false)]
    [InlineData("https://exam\nple.org/", false)]
    [InlineData("https://example.org/\u001b[2J", false)]
    [InlineData("https://example.org/\u007f", false)]
    [InlineData(" https://example.org/", false)] // nothing before the scheme, not even a space
    public void Only_absolute_web_addresses_are_handed_to_the_browser(string url, bool opened)
    {
        AssertHandedOrNot(url, opened);
    }

    [Fact]
    public void A_very_long_address_is_never_opened()
    {
        // The fixed part is 20 characters, so 5020 are refused and 1020 accepted; the limit lies
        // somewhere between.
        AssertHandedOrNot("https://example.org/" + new string('a', 5000), false);
        AssertHandedOrNot("https://example.org/" + new string('a', 1000), true);
    }

    /// <summary>
    /// The result of OpenUrl and the number of calls to the opener must agree: true with exactly
    /// one call, or false with none. The opener itself reports success, so a false can only come
    /// from the check before it.
    /// </summary>
    private static void AssertHandedOrNot(string url, bool opened)
    {
        var handed = new List<string>();
        var app = new DesktopApp(() => { }, _ => { }, u =>
        {
            handed.Add(u);
            return true;
        });
        Assert.Equal(opened, app.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, handed.Count);
        // Case is ignored because an address may be given with its scheme in capitals.
        if (opened) Assert.StartsWith("http", handed[0], StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Quitting_closes_the_window_and_a_failed_browser_is_reported()
    {
        var quits = 0;
        var log = new List<string>();
        // The opener throws, and OpenUrl must turn that into false and one log entry instead of
        // letting it out. Quitting must log nothing, or the count would be two.
        var app = new DesktopApp(() => quits++, log.Add, _ => throw new InvalidOperationException("no browser"));
        app.Quit();
        Assert.Equal(1, quits);
        Assert.False(app.OpenUrl("https://example.org/"));
        Assert.Single(log);
        _ = app.NetworkReachable; // answered from the system without throwing
    }
}
