/*
 * Exercises KeyboardMapper, which turns key names into steering, firing and menu presses. Field
 * sets up a cleared battle in either control scheme, and the battle tests read the outcome from
 * the tank, the joystick axes, the on-screen buttons and the sounds. Menu builds a small scene of
 * buttons for the focus tests and records each press by name. Both paths report keys with KeyDown
 * and KeyUp, which take effect at the next Update, and Update has to run before the engine's tick.
 */
using System.Numerics;
using Brickfront.Host.Input;
using Brickfront.Runtime;
using Brickfront.State;
using Brickfront.Tests.Battle;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Desktop;

public class KeyboardMapperTests
{
    /// <summary>The endless battle with no enemies, the tank waiting in the middle of a cleared 7×7 square.</summary>
    private static (TestGame Game, KeyboardMapper Keys, Entity Tank) Field(bool buttonScheme)
    {
        var g = Battle.Battle.QuietUnlimited();
        if (buttonScheme)
        {
            Assert.True(g.Click("ButtonsOpen"));
        }
        var tank = g.WaitForTank();
        // Clears what has a collider and is centred within 3.5 units of the middle on both axes.
        // The tests drive about 1.5 units along an axis, so the tank meets no wall.
        foreach (var e in g.Engine.Entities)
        {
            var p = e.Position;
            if (e != tank && e.Get<Collider>() != null && MathF.Abs(p.X) <= 3.5f && MathF.Abs(p.Y) <= 3.5f) g.Engine.Destroy(e);
        }
        // Starting from zero lets the tests read the tank's position as the distance it has moved.
        tank.Position = Vector3.Zero;
        g.Frames(2);
        Assert.Equal(!buttonScheme, SV.JoystickON);
        return (g, new KeyboardMapper(g.Engine), tank);
    }

    /// <summary>One frame the way the window and the headless runner run it: keys first, then the engine.</summary>
    private static void Frames(TestGame g, KeyboardMapper keys, int n)
    {
        for (var i = 0; i < n; i++)
        {
            keys.Update();
            g.Engine.Tick(GameBoot.FrameTime);
        }
    }

    [Theory]
    [InlineData(false, "Left", -1, 0, "tank_player_left")]
    [InlineData(false, "D", 1, 0, "tank_player_right")]
    [InlineData(false, "W", 0, 1, "tank_player_up")]
    [InlineData(true, "Down", 0, -1, "tank_player_down")]
    [InlineData(true, "A", -1, 0, "tank_player_left")]
    [InlineData(true, "PadRight", 1, 0, "tank_player_right")]
    public void A_held_steering_key_drives_the_tank_and_letting_go_stops_it(bool buttonScheme, string key, int dx, int dy, string sprite)
    {
        var (g, keys, tank) = Field(buttonScheme);
        keys.KeyDown(key);
        keys.KeyDown(key); // a key repeat changes nothing
        Frames(g, keys, 30);
        var moved = tank.Position;
        // Thirty frames are half a second, and 1.5 units in that time is 0.05 a frame. The
        // tolerance of 0.15 therefore allows about three frames of delay.
        Assert.Equal(dx * 1.5f, moved.X, 0.15f);
        Assert.Equal(dy * 1.5f, moved.Y, 0.15f);
        Assert.Equal(sprite, tank.Get<SpriteRenderer>()!.sprite);
        // In the button scheme the mapper holds down the on-screen button for that direction, as a
        // finger would.
        if (buttonScheme) Assert.True(Canvas.FindPressable(g.Engine, ButtonFor(dx, dy))!.IsHeld);

        keys.KeyUp(key);
        Frames(g, keys, 30);
        // Exact equality: the release is handled before the tick, so not even one more frame of
        // movement is allowed.
        Assert.Equal(moved, tank.Position);
        Assert.Equal(0f, g.Engine.Joystick.GetAxis("H"));
        Assert.Equal(0f, g.Engine.Joystick.GetAxis("V"));
        if (buttonScheme) Assert.False(Canvas.FindPressable(g.Engine, ButtonFor(dx, dy))!.IsHeld);
    }

    /// <summary>
    /// The last case serves (0, -1) but catches other pairs too, so pass a single unit step.
    /// </summary>
    private static string ButtonFor(int dx, int dy) => (dx, dy) switch
    {
        (-1, 0) => "Left",
        (1, 0) => "Right",
        (0, 1) => "Up",
        _ => "Down",
    };

    [Fact]
    public void Two_keys_move_diagonally_with_buttons_and_sideways_with_the_joystick()
    {
        var (g, keys, tank) = Field(buttonScheme: true);
        keys.KeyDown("Up");
        keys.KeyDown("Right");
        Frames(g, keys, 30);
        // Each axis gets its full 1.5 units, so a diagonal covers about 2.1 in the same time and
        // is not slowed to straight-line speed.
        Assert.Equal(1.5f, tank.Position.X, 0.15f);
        Assert.Equal(1.5f, tank.Position.Y, 0.15f);
        keys.KeyUp("Up");
        keys.KeyUp("Right");
        Frames(g, keys, 1);

        var (g2, keys2, tank2) = Field(buttonScheme: false);
        keys2.KeyDown("Up");
        keys2.KeyDown("Right");
        Frames(g2, keys2, 30);
        // The joystick steers four ways, horizontal first.
        Assert.Equal(1.5f, tank2.Position.X, 0.15f);
        Assert.Equal(0f, tank2.Position.Y, 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_shorter_than_a_frame_still_turns_the_tank(bool buttonScheme)
    {
        var (g, keys, tank) = Field(buttonScheme);
        Assert.Equal("tank_player_up", tank.Get<SpriteRenderer>()!.sprite);
        // Both events arrive before any Update, so the mapper must remember the press; reading
        // just the current key state would lose it.
        keys.KeyDown("Left");
        keys.KeyUp("Left");
        Frames(g, keys, 10);
        Assert.Equal("tank_player_left", tank.Get<SpriteRenderer>()!.sprite);
        Assert.True(tank.Position.X < 0, "the tank did not move at all");
        // At 0.05 units a frame, 0.2 is four frames' travel, well short of the ten frames run
        // here.
        Assert.True(tank.Position.X > -0.2f, "a tap drove the tank too far");
    }

    [Theory]
    [InlineData("Space")]
    [InlineData("J")]
    [InlineData("Z")]
    [InlineData("PadA")]
    public void Fire_keys_fire_once_per_tap_and_keep_firing_while_held(string key)
    {
        var (g, keys, _) = Field(buttonScheme: false);
        keys.KeyDown(key);
        keys.KeyUp(key);
        Frames(g, keys, 1);
        Assert.Equal(1, g.Count(Tags.Player1Bullet));
        // Lets the 0.3 s cooldown, 18 frames, run out, so the held key can fire at once.
        Frames(g, keys, 30);

        // Held for a second: a shell at once and one after every 0.3 s cooldown.
        g.Audio.TakePlayed();
        keys.KeyDown(key);
        Frames(g, keys, 60);
        keys.KeyUp(key);
        Frames(g, keys, 1);
        // Shots fall at 0, 0.3, 0.6 and 0.9 s, which makes four within the second.
        Assert.Equal(4, g.Played().Count(c => c == "fire"));
        Assert.False(Canvas.FindPressable(g.Engine, "Attack")!.IsHeld);
    }

    [Fact]
    public void Switching_to_the_joystick_lets_go_of_the_direction_buttons()
    {
        var (g, keys, tank) = Field(buttonScheme: true);
        keys.KeyDown("Left");
        Frames(g, keys, 5);
        var left = Canvas.FindPressable(g.Engine, "Left")!;
        Assert.True(left.IsHeld);
        // The key stays down across the switch, so the mapper must release the button it was
        // holding and move the same direction over to the joystick.
        Assert.True(g.Click("JoystickOpen"));
        Frames(g, keys, 5);
        Assert.False(left.IsHeld);
        Assert.Equal(-1f, g.Engine.Joystick.GetAxis("H"));
        var x = tank.Position.X;
        Frames(g, keys, 6);
        Assert.True(tank.Position.X < x, "the joystick scheme did not keep steering");
    }

    /// <summary>A menu-like scene: a 2×2 grid of buttons above the way back.</summary>
    private sealed class Menu
    {
        public readonly TestGame Game = TestGame.Bare();
        public readonly List<string> Pressed = new();
        public readonly KeyboardMapper Keys;

        public Menu()
        {
            Button("TopLeft", 540, 200);
            Button("TopRight", 740, 200);
            Button("BottomLeft", 540, 300);
            Button("BottomRight", 740, 300);
            // Marks the button that Escape presses, whatever has the focus.
            Button("BackMenu", 640, 500).Back = true;
            Keys = new KeyboardMapper(Game.Engine);
            Game.Frames(1);
        }

        /// <summary>
        /// Takes canvas coordinates, where y grows downwards, and adds a handler that logs the
        /// name. Handlers add up: a test can attach another and the press is still logged.
        /// </summary>
        public UiButton Button(string name, float x, float y)
        {
            var e = Game.Engine.CreateEntity(name);
            e.Position = Canvas.ToWorld(x, y);
            var b = e.Add(new UiButton { Width = 160, Height = 60 });
            b.OnPress(() => Pressed.Add(name));
            return b;
        }

        /// <summary>
        /// Presses and releases within one frame, then returns the name of the focused button, or
        /// null if none has the focus.
        /// </summary>
        public string? Tap(string key)
        {
            Keys.KeyDown(key);
            Keys.KeyUp(key);
            Keys.Update();
            Game.Engine.Tick(GameBoot.FrameTime);
            return Keys.Focused?.Entity.Name;
        }
    }

    [Fact]
    public void Menu_keys_move_the_focus_in_reading_order_and_press_the_focused_button()
    {
        var m = new Menu();
        // With nothing focused yet, the first Tab lands on the first button in reading order.
        Assert.Equal("TopLeft", m.Tap("Tab"));
        Assert.Equal("TopRight", m.Tap("Tab"));
        Assert.Equal("BottomLeft", m.Tap("Tab"));
        Assert.Equal("BottomRight", m.Tap("Right"));
        Assert.Equal("BackMenu", m.Tap("Down"));
        // BackMenu sits at x 640, 100 from both bottom buttons; the tie goes to the left one.
        Assert.Equal("BottomLeft", m.Tap("Up"));
        Assert.Equal("BottomRight", m.Tap("Right"));
        Assert.Equal("TopRight", m.Tap("W"));
        Assert.Equal("TopLeft", m.Tap("Left"));
        m.Keys.KeyDown("LeftShift");
        Assert.Equal("BackMenu", m.Tap("Tab")); // shift-tab wraps backwards
        m.Keys.KeyUp("LeftShift");
        Assert.Empty(m.Pressed);
        // Every move of the focus is heard; pressing Enter on it is not a move.
        Assert.Equal(10, m.Game.Audio.Played.Count(c => c == KeyboardMapper.FocusMoveClip));

        m.Tap("Enter");
        Assert.Equal(["BackMenu"], m.Pressed);
        // Tab wraps from BackMenu, the last button, to TopLeft, which Space then presses.
        m.Tap("Tab");
        m.Tap("Space");
        Assert.Equal(["BackMenu", "TopLeft"], m.Pressed);
        m.Tap("Escape");
        Assert.Equal(["BackMenu", "TopLeft", "BackMenu"], m.Pressed);
    }

    [Fact]
    public void Hidden_buttons_take_no_focus_and_escape_and_p_pause_and_resume()
    {
        var m = new Menu();
        var pause = m.Button("Pause", 1200, 40);
        var resume = m.Button("Resume", 640, 400);
        resume.Entity.SetActive(false);
        pause.OnPress(() => { pause.Entity.SetActive(false); resume.Entity.SetActive(true); });
        resume.OnPress(() => { resume.Entity.SetActive(false); pause.Entity.SetActive(true); });
        m.Game.Frames(1);

        // The scene still has its BackMenu button, but a visible Pause or Resume is pressed ahead
        // of it: the log below has no BackMenu.
        m.Tap("Escape");
        m.Tap("P");
        m.Tap("PadStart");
        Assert.Equal(["Pause", "Resume", "Pause"], m.Pressed);
        Assert.False(pause.Entity.ActiveSelf);
        // Six buttons are showing, the grid's four, BackMenu and Resume, so six Tabs make a full
        // round.
        for (var i = 0; i < 6; i++) Assert.NotEqual("Pause", m.Tap("Tab"));
    }
}
