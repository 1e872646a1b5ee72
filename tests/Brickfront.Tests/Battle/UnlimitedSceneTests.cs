/*
 * Checks the unlimited battle's scene as it is built: its named entities, the canvas layout, and
 * the choice between joystick and buttons. The tests get the scene through Battle, run frames so
 * that it settles, then look entities up by name or click them as a player would. A control choice
 * passes through a stored preference key, the static SV.JoystickON and what the canvas shows, and
 * the tests follow it through all three.
 */
using System.Numerics;
using Brickfront.Battlefield;
using Brickfront.PlayerTank;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Tests.Battle;

public class UnlimitedSceneTests
{
    [Fact]
    public void The_scene_holds_its_named_pieces_and_every_ui_element_has_a_unique_name()
    {
        var g = Battle.Unlimited();
        g.Frames(1);
        foreach (var name in new[]
                 {
                     "MapCreation", "PlayerManager", "ButtonControl", "ButtonJoystickSet", EntityNames.Bullets,
                     EntityNames.Player1Bullets, EntityNames.Player1Bullets2, "playerLifeValueText", "playerScoreText",
                     "GameOverUI", "Joystickim", "Attack", "JoystickOpen", "ButtonsOpen", "Floor",
                 })
            Assert.Single(g.Engine.Names.Raw(name));
        Assert.Equal(Vector3.Zero, g.Engine.Find("ButtonControl")!.EulerAngles);

        var ui = g.Engine.Entities.Where(e => e.Get<UiElement>() != null).ToList();
        // Clicks and lookups go by name, so two elements sharing one could not be told apart.
        Assert.Equal(ui.Count, ui.Select(e => e.Name).Distinct().Count());
        foreach (var e in ui)
        {
            var (x, y, w, h) = e.Get<UiElement>()!.CanvasRect;
            if (e.Name is "GameOverUI" or "GameOverText") continue; // waits below the screen
            Assert.True(x >= 0 && y >= 0 && x + w <= Canvas.Width && y + h <= Canvas.Height, $"{e.Name} is off the canvas");
        }

        var pm = g.Manager();
        // The manager must hold the very labels that are in the scene; a separate label with the
        // same text would fail.
        Assert.Same(g.Engine.Find("playerLifeValueText")!.Get<Label>(), pm.playerLifeValueText);
        Assert.Same(g.Engine.Find("playerScoreText")!.Get<Label>(), pm.playerScoreText);
        Assert.Same(g.Engine.Find("GameOverUI"), pm.GameOverUI);
        Assert.Contains(pm.GameOverUI!.Children, c => c.Get<Label>()?.text == "GAME OVER");
    }

    [Fact]
    public void The_battlefield_fills_the_height_between_the_side_panels()
    {
        var g = Battle.Unlimited();
        g.Frames(1);
        var border = g.Builder().Entity.Children.Where(c => c.Name == "Border").ToList();
        var xs = border.Select(b => Canvas.ToCanvas(b.Position).X).ToList();
        var ys = border.Select(b => Canvas.ToCanvas(b.Position).Y).ToList();
        // Border pieces are measured at their centres, half a 48-pixel cell inside the edge. The
        // field runs from 280 to 1000 across and from 0 to 720 down, which makes a square of 15 by
        // 15 cells.
        Assert.Equal(280 + 24, xs.Min());
        Assert.Equal(1000 - 24, xs.Max());
        Assert.Equal(24, ys.Min());
        Assert.Equal(720 - 24, ys.Max());

        Assert.All(["playerLifeValueText", "playerScoreText", "Joystickim", "JoystickOpen", "ButtonsOpen"], n =>
        {
            var (x, _, w, _) = g.Engine.Find(n)!.Get<UiElement>()!.CanvasRect;
            Assert.True(x >= 0 && x + w <= 280, $"{n} belongs on the left panel");
        });
        var fire = g.Engine.Find("Attack")!.Get<UiElement>()!.CanvasRect;
        Assert.True(fire.x >= 1000 && fire.w == 96 && fire.h == 96);
    }

    [Fact]
    public void Choosing_the_buttons_shows_them_hides_the_stick_and_is_remembered()
    {
        var g = Battle.Unlimited();
        g.Frames(1);
        var stick = g.Engine.Find("Joystickim")!.Get<UiImage>()!;
        // Null here means that the button cannot be pressed, because the joystick scheme is
        // showing.
        Assert.Null(Runtime.Canvas.FindPressable(g.Engine, "Up"));
        Assert.Equal(1f, stick.fillAmount);

        // A choice is stored as its own key alone, applied at once, and shows the stick or the buttons, not both.
        void Choose(string open, bool joystick)
        {
            Assert.True(g.Click(open));
            Assert.Equal(1, g.Prefs.GetInt(joystick ? PrefKeys.Joystick : PrefKeys.Button));
            Assert.False(g.Prefs.HasKey(joystick ? PrefKeys.Button : PrefKeys.Joystick));
            Assert.Equal(joystick, SV.JoystickON);
            // The key and the flag are checked before this frame because they must change with the
            // click itself; the display may follow one frame later.
            g.Frames(1);
            Assert.Equal(joystick ? 1f : 0f, stick.fillAmount);
            Assert.Equal(!joystick, Runtime.Canvas.FindPressable(g.Engine, "Up") != null);
        }

        Choose("ButtonsOpen", joystick: false);

        // The buttons drive the tank through the scene's own wiring.
        var tank = g.WaitForTank();
        var start = tank.Position;
        Assert.True(g.Press("Left")); // along the free bottom row
        g.Seconds(0.2);
        Assert.True(g.Release("Left"));
        // 0.2 s at 3 units per second is 0.6 to the left.
        Assert.Equal(start.X - 0.6f, tank.Position.X, 0.001f);
        Assert.Equal("tank_player_left", tank.Get<Player>()!.sr!.sprite);

        // Going back must also remove the Button key, so two choices are never stored together.
        Choose("JoystickOpen", joystick: true);
    }

    [Fact]
    public void A_remembered_choice_is_applied_in_a_new_battle_and_with_none_nothing_changes()
    {
        var g = Battle.Unlimited();
        // Stored before the first frame, which is when the remembered choice takes effect.
        g.Prefs.SetInt(PrefKeys.Button, 1);
        g.Frames(1);
        Assert.False(SV.JoystickON);
        Assert.NotNull(Runtime.Canvas.FindPressable(g.Engine, "Left"));

        var h = Battle.Unlimited();
        SV.JoystickON = false;
        h.Frames(5);
        Assert.False(SV.JoystickON); // neither key stored: left as it was
        // The flag alone does not bring up the buttons: JoystickON is false here, yet without a
        // stored choice they stay hidden.
        Assert.Null(Runtime.Canvas.FindPressable(h.Engine, "Left"));
    }

    [Fact]
    public void The_fire_button_fires_in_both_schemes()
    {
        var g = Battle.QuietUnlimited(2);
        var tank = g.WaitForTank();
        g.Played();
        Assert.True(g.Click("Attack"));
        Assert.Single(g.Engine.Find(EntityNames.Player1Bullets)!.Children);
        g.Click("ButtonsOpen");
        // Longer than the 0.3 s cooldown between shots, without which the second click would fire
        // nothing.
        g.Seconds(0.4);
        Assert.True(g.Click("Attack"));
        Assert.Equal(2, g.Played().Count(c => c == "fire"));
        Assert.False(tank.IsDestroyed);
    }
}
