/*
 * Drives the on-screen joystick and buttons with simulated touches and mouse input, and checks
 * what the game then reads. The first theory tests the drag arithmetic alone; the others build a
 * game and send presses, moves and releases to a PointerInput, which sets the engine's joystick
 * axes or holds a button. The mouse tests go one step further back: MouseButtons collects window
 * events, and its Frame call maps them to canvas points and passes them on under one pointer id. A
 * PointerInput acts on the engine at once, but tanks, shells and paint follow only when the game
 * runs frames.
 */
using System.Numerics;
using Brickfront.Editor;
using Brickfront.Host.Input;
using Brickfront.Runtime;
using Brickfront.Scenes;
using Brickfront.State;
using Brickfront.Tests.Battle;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Desktop;

public class PointerInputTests
{
    /// <summary>
    /// The radius is 72, so a drag of 10 gives 0.139 and counts as rest, while 12 gives 0.1667 and
    /// is passed on unscaled: the axis does not start again from zero at the edge of the dead zone.
    /// Past the radius only the direction remains, so (100, 100) gives 0.7071 on each axis.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(10, 0, 0, 0)] // inside the dead zone (0.14 of the radius)
    [InlineData(0, 12, 0, -0.1667f)] // just outside it; canvas y points down, the V axis up
    [InlineData(36, 0, 0.5f, 0)]
    [InlineData(-72, 0, -1, 0)]
    [InlineData(0, -72, 0, 1)]
    [InlineData(0, -200, 0, 1)] // held to the unit circle
    [InlineData(100, 100, 0.7071f, -0.7071f)]
    [InlineData(30, -40, 0.4167f, 0.5556f)]
    public void A_drag_from_the_centre_sets_the_axes(float dx, float dy, float h, float v)
    {
        var axes = JoystickDrag.Axes(new Vector2(dx, dy), 72);
        Assert.Equal(h, axes.X, 0.001f);
        Assert.Equal(v, axes.Y, 0.001f);
        // The knob ignores the dead zone: a drag of 10 moves it by 10 although the axes stay at
        // zero. Only the radius limits it, and the extra 0.001 allows for rounding when a long
        // drag is shortened.
        var knob = JoystickDrag.Knob(new Vector2(dx, dy), 72);
        Assert.True(knob.Length() <= 72.001f);
        if (new Vector2(dx, dy).Length() <= 72) Assert.Equal(new Vector2(dx, dy), knob);
    }

    /// <summary>
    /// The scheme is switched before the wait for the tank, so each test starts with its controls
    /// chosen and a tank on the field. The PointerInput belongs to this game's engine and starts
    /// with nothing held.
    /// </summary>
    private static (TestGame Game, PointerInput Pointer) Battle(bool buttonScheme)
    {
        var g = Tests.Battle.Battle.QuietUnlimited();
        if (buttonScheme) Assert.True(g.Click("ButtonsOpen"));
        g.WaitForTank();
        return (g, new PointerInput(g.Engine));
    }

    private static Vector2 Stick => UnlimitedBattleScene.ControlsCentre;

    /// <summary>
    /// Entities are placed in world units and pointers speak in canvas pixels, so the position is
    /// converted. A name with no pressable button fails here with a null reference.
    /// </summary>
    private static Vector2 CentreOf(TestGame g, string name) => Canvas.ToCanvas(Canvas.FindPressable(g.Engine, name)!.Entity.Position);

    [Fact]
    public void Dragging_the_joystick_steers_and_letting_go_centres_it()
    {
        var (g, pointer) = Battle(buttonScheme: false);
        pointer.Down(1, Stick + new Vector2(60, 0));
        Assert.Equal(60f / 72, g.Engine.Joystick.GetAxis("H"), 0.001f);
        Assert.Equal(0f, g.Engine.Joystick.GetAxis("V"));
        Assert.Equal(new Vector2(60, 0), pointer.KnobOffset);

        // The drag is 150 long: the knob stops at 72, and V reads 1 because canvas y points down
        // and the axis up.
        pointer.Move(1, Stick + new Vector2(0, -150)); // far outside the base: still dragging
        Assert.Equal(1f, g.Engine.Joystick.GetAxis("V"), 0.001f);
        Assert.Equal(new Vector2(0, -72), pointer.KnobOffset);
        var tank = g.Engine.FindWithTag(Tags.Tank)!;
        // The axes change at once, but the tank picks its sprite while the engine runs, so a few
        // frames must pass first.
        g.Frames(3);
        Assert.Equal("tank_player_up", tank.Get<SpriteRenderer>()!.sprite);

        pointer.Up(1);
        Assert.Equal(0f, g.Engine.Joystick.GetAxis("H"));
        Assert.Equal(0f, g.Engine.Joystick.GetAxis("V"));
        Assert.Equal(Vector2.Zero, pointer.KnobOffset);
    }

    [Fact]
    public void A_press_outside_the_base_or_on_the_hidden_joystick_does_not_steer()
    {
        var (g, pointer) = Battle(buttonScheme: false);
        // The base reaches 72 from its centre, so 80 misses it. The later move to 30 is inside,
        // yet must not steer: a pointer takes the joystick by its press, not by wandering over it.
        pointer.Down(1, Stick + new Vector2(80, 0)); // beside the 144-pixel base
        pointer.Move(1, Stick + new Vector2(30, 0));
        Assert.Equal(0f, g.Engine.Joystick.GetAxis("H"));
        pointer.Up(1);

        Assert.True(g.Click("ButtonsOpen"));
        g.Frames(1);
        // This point is about 42 from the centre, well inside the base, so it would steer if the
        // hidden joystick still took presses.
        pointer.Down(2, Stick + new Vector2(30, 30)); // between the direction buttons
        Assert.Equal(0f, g.Engine.Joystick.GetAxis("H"));
        Assert.Null(pointer.ShownJoystick());
    }

    [Fact]
    public void A_button_is_held_while_pressed_and_let_go_when_the_pointer_leaves_it()
    {
        var (g, pointer) = Battle(buttonScheme: false);
        var fire = CentreOf(g, "Attack");
        var attack = Canvas.FindPressable(g.Engine, "Attack")!;
        // Off centre on purpose: the whole 96-pixel square takes the press, 48 to each side.
        pointer.Down(-1, fire + new Vector2(20, -20));
        Assert.True(attack.IsHeld);
        g.Frames(1);
        Assert.Equal(1, g.Count(Tags.Player1Bullet));

        pointer.Move(-1, fire + new Vector2(40, 0)); // still on the 96-pixel button
        Assert.True(attack.IsHeld);
        // 60 is past the half width of 48, so the hold ends here and not at the release. Only a
        // new press can start another, as the steps below show.
        pointer.Move(-1, fire + new Vector2(60, 0)); // off it
        Assert.False(attack.IsHeld);
        pointer.Move(-1, fire); // coming back does not press again
        Assert.False(attack.IsHeld);
        pointer.Up(-1);

        pointer.Down(-1, fire);
        pointer.Up(-1);
        Assert.False(attack.IsHeld);
    }

    [Fact]
    public void Two_touches_hold_two_direction_buttons_and_the_tank_moves_diagonally()
    {
        var (g, pointer) = Battle(buttonScheme: true);
        var tank = g.Engine.FindWithTag(Tags.Tank)!;
        // Clears whatever could stop the tank inside the field. Colliders beyond 6.5 stay, and the
        // tank itself is spared.
        foreach (var e in g.Engine.Entities)
            if (e != tank && e.Get<Collider>() != null && e.Position.X is > -6.5f and < 6.5f && e.Position.Y is > -6.5f and < 6.5f) g.Engine.Destroy(e);
        tank.Position = Vector3.Zero;
        g.Frames(2);

        // Each touch has its own id, so the two holds are independent and lifting one must leave
        // the other.
        pointer.Down(10, CentreOf(g, "Up"));
        pointer.Down(11, CentreOf(g, "Right"));
        Assert.True(Canvas.FindPressable(g.Engine, "Up")!.IsHeld);
        Assert.True(Canvas.FindPressable(g.Engine, "Right")!.IsHeld);
        g.Seconds(0.5);
        // Half a second covers 1.5 on each axis, or 3 units a second both ways: the speed along an
        // axis is not cut for a diagonal.
        Assert.Equal(1.5f, tank.Position.X, 0.15f);
        Assert.Equal(1.5f, tank.Position.Y, 0.15f);

        pointer.Up(10);
        Assert.False(Canvas.FindPressable(g.Engine, "Up")!.IsHeld);
        Assert.True(Canvas.FindPressable(g.Engine, "Right")!.IsHeld);
        // Lets go of touch 11 without naming it or sending its release.
        pointer.ReleaseAll();
        Assert.False(Canvas.FindPressable(g.Engine, "Right")!.IsHeld);
    }

    [Fact]
    public void A_held_button_that_is_hidden_is_let_go()
    {
        var (g, pointer) = Battle(buttonScheme: true);
        var left = Canvas.FindPressable(g.Engine, "Left")!;
        pointer.Down(3, CentreOf(g, "Left"));
        Assert.True(left.IsHeld);
        Assert.True(g.Click("JoystickOpen"));
        g.Frames(1);
        // The pointer has neither moved nor lifted, so no event would end the hold. Update is the
        // call that notices that the held button is no longer shown.
        pointer.Update();
        Assert.False(left.IsHeld);
    }

    [Theory]
    [InlineData(true, false)] // the window's events: the click counts
    [InlineData(false, true)] // only the polled state, which never saw the button down: the click is lost
    public void A_press_and_release_within_one_frame_clicks_a_button(bool evented, bool stillJoystick)
    {
        var (g, pointer) = Battle(buttonScheme: false);
        var mouse = new MouseButtons { Evented = evented };
        var pad = CentreOf(g, "ButtonsOpen");
        // The window is the canvas itself here: window points map one to one.
        Vector2? ToCanvas(Vector2 p) => p;

        // Both events are queued before the single Frame call, so by then the polled state already
        // says the button is up. Only the queue still knows about the click.
        mouse.Add(down: true, pad);
        mouse.Add(down: false, pad);
        mouse.Frame(pointer, -1, ToCanvas, polledDown: false, polledAt: pad);
        g.Frames(1);

        Assert.Equal(stillJoystick, SV.JoystickON);
        Assert.False(mouse.Held);
    }

    [Fact]
    public void Held_mouse_drags_the_joystick_between_events_and_a_press_outside_the_window_is_ignored()
    {
        var (g, pointer) = Battle(buttonScheme: false);
        var mouse = new MouseButtons { Evented = true };
        // A null answer means that the point has no place on the canvas, here anything left of the
        // window.
        Vector2? ToCanvas(Vector2 p) => p.X < 0 ? null : p;

        mouse.Add(down: true, new Vector2(-5, 10));
        // The polled state says down as well, so this also shows that polling cannot start a hold
        // that the event's position ruled out.
        mouse.Frame(pointer, -1, ToCanvas, polledDown: true, polledAt: new Vector2(-5, 10));
        Assert.False(mouse.Held);

        mouse.Add(down: true, Stick);
        // The press is taken at the centre and the polled position then drags it within the same
        // frame: 36 / 72 = 0.5.
        mouse.Frame(pointer, -1, ToCanvas, polledDown: true, polledAt: Stick + new Vector2(36, 0));
        Assert.True(mouse.Held);
        Assert.Equal(0.5f, g.Engine.Joystick.GetAxis("H"), 0.001f);

        mouse.Add(down: false, Stick + new Vector2(36, 0));
        mouse.Frame(pointer, -1, ToCanvas, polledDown: false, polledAt: Stick + new Vector2(36, 0));
        Assert.False(mouse.Held);
        Assert.Equal(0f, g.Engine.Joystick.GetAxis("H"));
    }

    [Fact]
    public void Held_mouse_drags_by_the_window_motion_events_while_the_polled_position_stays_at_the_press()
    {
        // Under the pointer grab SDL takes while a button is held, its polled position can stay where the press was.
        var (g, pointer) = Battle(buttonScheme: false);
        var mouse = new MouseButtons { Evented = true };
        Vector2? ToCanvas(Vector2 p) => p;

        mouse.Add(down: true, Stick);
        mouse.Frame(pointer, -1, ToCanvas, polledDown: true, polledAt: Stick);
        Assert.Equal(0f, g.Engine.Joystick.GetAxis("H"));

        // Two motions arrive in one frame and the later one decides: 36 / 72 = 0.5, where 20 / 72
        // would give 0.28. The polled position, still at the centre, must not pull the stick back
        // to zero.
        mouse.Moved(Stick + new Vector2(20, 0));
        mouse.Moved(Stick + new Vector2(36, 0));
        mouse.Frame(pointer, -1, ToCanvas, polledDown: true, polledAt: Stick);
        Assert.Equal(0.5f, g.Engine.Joystick.GetAxis("H"), 0.001f);

        mouse.Moved(Stick + new Vector2(0, -72));
        mouse.Frame(pointer, -1, ToCanvas, polledDown: true, polledAt: Stick);
        Assert.Equal(0f, g.Engine.Joystick.GetAxis("H"), 0.001f);
        Assert.Equal(1f, g.Engine.Joystick.GetAxis("V"), 0.001f);

        mouse.Add(down: false, Stick + new Vector2(0, -72));
        mouse.Frame(pointer, -1, ToCanvas, polledDown: false, polledAt: Stick);
        Assert.Equal(0f, g.Engine.Joystick.GetAxis("V"));
    }

    [Fact]
    public void Held_mouse_paints_a_row_of_the_editor_field_by_the_window_motion_events()
    {
        var g = new TestGame(SceneIndex.Editor);
        g.Frames(2);
        // Choosing a brush comes first, since the row read at the end looks for this one's mark.
        Assert.True(g.Click("PickSteel"));
        var pointer = new PointerInput(g.Engine);
        var mouse = new MouseButtons { Evented = true };
        Vector2? ToCanvas(Vector2 p) => p;
        // Cell (row 3, column c) of the field has its centre at canvas (352 + 48 c, 216).
        var start = new Vector2(400, 216);

        mouse.Add(down: true, start);
        mouse.Frame(pointer, -1, ToCanvas, polledDown: true, polledAt: start);
        g.Frames(1);
        foreach (var x in new[] { 448f, 496f, 544f })
        {
            mouse.Moved(new Vector2(x, 216));
            mouse.Frame(pointer, -1, ToCanvas, polledDown: true, polledAt: start);
            // A game frame after every move gives the editor a turn on each cell before the
            // pointer goes on to the next.
            g.Frames(1);
        }
        mouse.Add(down: false, new Vector2(544, 216));
        mouse.Frame(pointer, -1, ToCanvas, polledDown: false, polledAt: start);
        g.Frames(1);

        var rows = StageText.Write("", EditorSession.Editing.Draft).Split('\n');
        // One line comes before the field's rows in the text, hence 1 + 3 for row 3. The four
        // marks stand at columns 1 to 4, one for the press and one for each move.
        Assert.Equal(".@@@@........", rows[1 + 3]);
    }
}
