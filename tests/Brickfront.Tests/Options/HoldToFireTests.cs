using System.Numerics;
using Brickfront.Host.Input;
using Brickfront.PlayerTank;
using Brickfront.Runtime;
using Brickfront.Screens;
using Brickfront.State;
using Brickfront.Tests.Battle;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Options;

/// <summary>
/// Hold to fire: the on-screen fire button held by the pointer fires a shell at once and one after every cooldown
/// while it is held; off (the default) it fires one shell a press. The keys and pad fire the same either way.
/// </summary>
public sealed class HoldToFireTests : IDisposable
{
    public HoldToFireTests() => Aids.HoldToFire = false;

    public void Dispose() => Aids.HoldToFire = false;

    private static int ShellsWhileHeld(bool hold, double seconds)
    {
        var g = Battle.Battle.QuietUnlimited();
        Aids.HoldToFire = hold;
        var tank = g.WaitForTank();
        // Open ground ahead, so every shell flies.
        foreach (var e in g.Engine.Entities)
            if (e != tank && e.Get<Collider>() != null && MathF.Abs(e.Position.X) <= 3.5f && MathF.Abs(e.Position.Y) <= 3.5f) g.Engine.Destroy(e);
        tank.Position = Vector3.Zero;
        g.Frames(2);
        var pointer = new PointerInput(g.Engine);
        var fire = Canvas.FindPressable(g.Engine, "Attack")!;
        g.Played();
        pointer.Down(1, Canvas.ToCanvas(fire.Entity.Position));
        for (var f = 0; f < (int)Math.Round(seconds * 60); f++)
        {
            pointer.Update();
            g.Engine.Tick(GameBoot.FrameTime);
        }
        pointer.Up(1);
        g.Frames(60);
        return g.Played().Count(c => c == ButtonControl.FireSound);
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(2.5)]
    public void Held_it_fires_at_once_and_after_every_cooldown_and_off_only_once(double seconds)
    {
        // A shell at 0 s, then one as each 0.3 s cooldown ends within the hold.
        var expected = (int)Math.Floor(seconds / ButtonControl.Cooldown + 1e-6) + 1;
        Assert.Equal(expected, ShellsWhileHeld(hold: true, seconds));
        Assert.Equal(1, ShellsWhileHeld(hold: false, seconds));
    }

    [Fact]
    public void The_options_page_switches_both_aids_by_keys_and_they_are_read_at_the_next_start()
    {
        var g = new TestGame();
        var keys = new KeyboardMapper(g.Engine);
        void Choose(string name)
        {
            keys.TabTo(g.Engine, name, tries: 30);
            keys.Tap(g.Engine, "Enter");
        }
        keys.Tap(g.Engine, "X");
        Choose("OpenSetting");
        Choose(nameof(Menu.OpenOptions));
        Choose(nameof(Menu.SwitchReduceFlashing));
        Choose(nameof(Menu.SwitchHoldToFire));
        Assert.True(Aids.ReduceFlashing && Aids.HoldToFire);
        var shown = Canvas.FindPressable(g.Engine, nameof(Menu.SwitchHoldToFire))!;
        Assert.Equal((true, Menu.OnText), (shown.Selected, shown.Caption));
        Assert.Equal((1, 1), (g.Prefs.GetInt(PrefKeys.ReduceFlashing), g.Prefs.GetInt(PrefKeys.HoldToFire)));

        // The next start reads them; a fresh folder has both off.
        Aids.Load(new MemoryPrefs());
        Assert.False(Aids.ReduceFlashing || Aids.HoldToFire);
        GameBoot.Create(new EngineServices { Prefs = g.Prefs }, 1, SceneIndex.MainMenu);
        Assert.True(Aids.ReduceFlashing && Aids.HoldToFire);

        // Switched off again, the keys are gone, as they were before.
        Choose(nameof(Menu.SwitchHoldToFire));
        Assert.False(g.Prefs.HasKey(PrefKeys.HoldToFire));
        Aids.SetReduceFlashing(g.Prefs, false);
    }
}
