/*
 * Drives the main menu through its Menu component. Some tests call the handlers directly and
 * others click buttons by name; both then read the panels' visibility, the SV and Ses statics or
 * the stored preferences. MenuScene supplies most of them with a game one frame in and its Menu.
 * The order in Panels is the order in which the effect strings of the handler table are read, so
 * the two must change together.
 */
using Brickfront.Runtime;
using Brickfront.Screens;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Screens;

public class MenuTests
{
    /// <summary>The nine panels in the order of the table below.</summary>
    private static Entity[] Panels(Menu m) =>
        [m.MainScreen!, m.MainMenu!, m.Settings!, m.Privacy!, m.SecimEkranı!, m.Stages15!, m.Stages30!, m.Stages45!, m.Stages50!];

    private static (TestGame Game, Menu Menu) MenuScene()
    {
        var g = new TestGame();
        g.Frames(1);
        return (g, g.Engine.FindObjectOfType<Menu>()!);
    }

    /// <summary>
    /// What each handler does to the nine panels (MainScreen, MainMenu, Settings, Privacy, SecimEkranı, Stages15,
    /// Stages30, Stages45, Stages50): s shows, h hides, - leaves the panel as it was.
    /// </summary>
    [Theory]
    [InlineData(nameof(Menu.BackMenu), "hshhh----")]
    [InlineData(nameof(Menu.OpenSetting), "-hshh----")]
    [InlineData(nameof(Menu.OpenPrivacy), "-hhsh----")]
    [InlineData(nameof(Menu.OpenSecimEkranı), "-hhhshhhh")]
    [InlineData(nameof(Menu.StartStageMode), "-hhhhshhh")]
    [InlineData(nameof(Menu.StartStages30), "-hhhhhshh")]
    [InlineData(nameof(Menu.StartStages45), "-hhhhhhsh")]
    [InlineData(nameof(Menu.StartStages50), "-hhhhhhhs")]
    [InlineData(nameof(Menu.YesAd), "-hshh----")]
    [InlineData(nameof(Menu.NoAd), "-hshh----")]
    [InlineData(nameof(Menu.StartUnlimitedGame), "---------")]
    [InlineData(nameof(Menu.ShowPolicy), "---------")]
    [InlineData(nameof(Menu.ExitGame), "---------")]
    public void Each_handler_shows_and_hides_exactly_its_panels(string handler, string effect)
    {
        // Both starting states are needed to tell s and h from -. For BackMenu, "hshhh----" makes
        // MainMenu end up shown from either start, while Stages15 ends up shown from the first and
        // hidden from the second.
        foreach (var before in new[] { true, false })
        {
            // A fresh scene for each pass keeps the first call's other effects, such as a
            // requested scene load, out of the second.
            var (_, menu) = MenuScene();
            var panels = Panels(menu);
            foreach (var p in panels) p.SetActive(before);
            // The handler is looked up by name and invoked with no arguments, so a row can only
            // name a public method of Menu without parameters.
            typeof(Menu).GetMethod(handler)!.Invoke(menu, null);
            for (var i = 0; i < panels.Length; i++)
            {
                // No frame runs between the call and this check, so what is compared is the
                // handler's own work and not a later update's.
                var expected = effect[i] switch { 's' => true, 'h' => false, _ => before };
                Assert.True(expected == panels[i].ActiveSelf, $"{handler} from all {(before ? "shown" : "hidden")}: {panels[i].Name} should be {(expected ? "shown" : "hidden")}");
            }
        }
    }

    [Fact]
    public void At_load_only_the_title_screen_is_up_and_every_panel_has_a_way_back()
    {
        var (g, menu) = MenuScene();
        Assert.Equal([true, false, false, false, false, false, false, false, false], Panels(menu).Select(p => p.ActiveSelf));

        // Every panel but the title and the main menu holds a pressable way back once it is opened.
        string[] openers = [nameof(Menu.OpenSetting), nameof(Menu.OpenPrivacy), nameof(Menu.OpenSecimEkranı), nameof(Menu.StartStageMode),
            nameof(Menu.StartStages30), nameof(Menu.StartStages45), nameof(Menu.StartStages50)];
        // The pages are opened one after another without going back in between, so an opener must
        // also put away the page before it; a page left open could offer a second way back and
        // make the count 2.
        foreach (var open in openers)
        {
            typeof(Menu).GetMethod(open)!.Invoke(menu, null);
            var back = g.Engine.AllOfType<UiButton>().Cast<UiButton>().Where(b => b.Back && Canvas.IsPressable(g.Engine, b)).ToList();
            Assert.True(back.Count == 1, $"after {open} there are {back.Count} ways back");
        }
    }

    [Fact]
    public void The_mode_and_stage_handlers_set_their_flags_and_only_those()
    {
        var (g, menu) = MenuScene();
        // Opening a stage page is enough to raise the stage flag; selectedLevel stays 0 because no
        // stage has been picked yet.
        menu.StartStages45();
        Assert.True(SV.stage);
        Assert.False(SV.unlimited);
        Assert.Equal(0, SV.selectedLevel);
        menu.StartStageMode(); // moving between pages is harmless
        Assert.True(SV.stage);

        menu.OpenSecimEkranı();
        menu.StartUnlimitedGame();
        // The handler only asks for the battle. The menu is still the active scene until the next
        // frame carries out the load.
        Assert.Equal(SceneIndex.MainMenu, g.Engine.ActiveScene);
        g.Frames(1);
        Assert.Equal(SceneIndex.UnlimitedBattle, g.Engine.ActiveScene);
        // Both flags stay up until the next return to the main menu.
        Assert.True(SV.unlimited);
        Assert.True(SV.stage);
    }

    [Fact]
    public void The_ad_choice_is_absent_until_chosen_and_the_last_press_wins()
    {
        var (g, menu) = MenuScene();
        Assert.False(g.Prefs.HasKey(PrefKeys.adNo));
        // A missing key reads as 0, the same value that YesAd stores, so only HasKey can tell "not
        // chosen yet" from "chose yes".
        Assert.Equal(0, g.Prefs.GetInt(PrefKeys.adNo));
        menu.NoAd();
        Assert.Equal(1, g.Prefs.GetInt(PrefKeys.adNo));
        menu.YesAd();
        Assert.True(g.Prefs.HasKey(PrefKeys.adNo));
        Assert.Equal(0, g.Prefs.GetInt(PrefKeys.adNo));
        menu.NoAd();
        Assert.Equal(1, g.Prefs.GetInt(PrefKeys.adNo));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_settings_sound_switch_matches_the_mute_flag_in_the_first_frame(bool muted)
    {
        var g = new TestGame();
        // The flag is set after the game is created but before its first frame. MenuScene would
        // not do here, as it has already run that frame.
        Ses.isMuted = muted;
        g.Frames(1);
        var menu = g.Engine.FindObjectOfType<Menu>()!;
        Assert.Equal(muted, menu.SettingsOff!.ActiveSelf);
        Assert.Equal(!muted, menu.SettingsOn!.ActiveSelf);

        // Whoever changes the flag, the switch follows within a frame.
        Ses.isMuted = !muted;
        g.Frames(1);
        Assert.Equal(!muted, menu.SettingsOff.ActiveSelf);
        Assert.Equal(muted, menu.SettingsOn.ActiveSelf);
    }

    [Fact]
    public void The_settings_sound_switch_mutes_and_unmutes()
    {
        var (g, menu) = MenuScene();
        Assert.True(g.Click("BackMenu"));
        Assert.True(g.Click("OpenSetting"));
        // The switch is made of two buttons: SettingsMute is pressed while the sound is on and
        // SettingsSoundOn while it is off. After each press the flag, the volume (0 or 1) and
        // SettingsOn have to agree.
        Assert.True(g.Click("SettingsMute"));
        Assert.True(Ses.isMuted);
        Assert.Equal(0f, g.Audio.Volume);
        Assert.False(menu.SettingsOn!.ActiveSelf);
        Assert.True(g.Click("SettingsSoundOn"));
        Assert.False(Ses.isMuted);
        Assert.Equal(1f, g.Audio.Volume);
        Assert.True(menu.SettingsOn.ActiveSelf);
    }

    [Fact]
    public void Reset_progress_asks_first_and_cancelling_keeps_everything()
    {
        var (g, _) = MenuScene();
        // Two unrelated entries are stored, a high score and a finished stage, so that the empty
        // snapshot further down shows more than the score being cleared.
        g.Prefs.SetInt(PrefKeys.HighScore, 9000);
        g.Prefs.SetInt(PrefKeys.Stage(7), 1);
        g.Click("BackMenu");
        g.Click("OpenSetting");
        // Before the question is asked, the button that really erases cannot be pressed; AskReset
        // only brings up the question.
        Assert.Null(Canvas.FindPressable(g.Engine, "Reset"));
        Assert.True(g.Click("AskReset"));
        // The question covers the settings: nothing else can be pressed until it is answered.
        Assert.Null(Canvas.FindPressable(g.Engine, "BackMenu"));
        Assert.True(g.Click("KeepProgress"));
        Assert.Equal(9000, g.Prefs.GetInt(PrefKeys.HighScore));

        Assert.True(g.Click("AskReset"));
        Assert.True(g.Click("Reset"));
        Assert.Empty(g.Prefs.Snapshot());
        // Answering takes the question away, so the settings can be pressed again.
        Assert.NotNull(Canvas.FindPressable(g.Engine, "BackMenu"));
        g.Click("BackMenu");
        g.Frames(1);
        // With its key gone the high score reads as 0, and the menu must show that instead of the
        // 9000 stored above.
        Assert.Equal("0", g.Engine.Find("highScore")!.Get<Label>()!.text);
    }

    [Fact]
    public void Exit_quits_the_application()
    {
        var (g, menu) = MenuScene();
        menu.ExitGame();
        Assert.True(g.App.QuitRequested);
    }

    [Fact]
    public void The_settings_buttons_are_full_size_and_nothing_on_the_panel_crowds_the_next_thing_down()
    {
        var (g, m) = MenuScene();
        m.BackMenu();
        m.OpenSetting();
        g.Frames(1);
        // The panel's own buttons and the note lines centred under them (the reset question stays hidden).
        var items = new List<(string Name, float Left, float Top, float Right, float Bottom, bool Button)>();
        foreach (var child in m.Settings!.Children)
        {
            if (!child.ActiveSelf) continue;
            if (child.Get<UiButton>() is { } b)
            {
                var (x, y, w, h) = b.CanvasRect;
                items.Add((child.Name, x, y, x + w, y + h, true));
                // Only a button with a caption has to be 48 high, but one without is still in the
                // list and so takes part in the spacing check.
                if (!string.IsNullOrEmpty(b.Caption)) Assert.True(h >= 48, $"{child.Name} is {h} px high");
            }
            else if (child.Get<Label>() is { text.Length: > 0 } l && Canvas.ToCanvas(child.Position).X == 640)
            {
                var (x, y, w, h) = l.CanvasRect;
                items.Add((child.Name, x, y, x + w, y + h, false));
            }
        }
        // Each pair is met in both orders, and the checks below keep the one where b starts at or
        // below a.
        foreach (var a in items)
            foreach (var b in items)
            {
                // Skips an item paired with itself, a pair whose b starts higher (the other order
                // covers it) and two notes, which may stand close together.
                if (a.Name == b.Name || b.Top < a.Top || (!a.Button && !b.Button)) continue;
                if (a.Right <= b.Left || b.Right <= a.Left) continue; // side by side
                // An overlap makes the gap negative and fails too. With a reaching down to 150, a
                // b starting at 160 leaves 10 and fails, while one starting at 162 leaves 12 and
                // passes.
                var gap = b.Top - a.Bottom;
                Assert.True(gap >= 12, $"{b.Name} is {gap} px under {a.Name}");
            }
    }

    [Fact]
    public void The_settings_sound_line_names_the_sound_key_as_bound_when_the_page_opens()
    {
        var g = new TestGame();
        g.Frames(2);
        Assert.True(g.Click("BackMenu"));
        Assert.True(g.Click("OpenSetting"));
        var note = g.Engine.Find("SoundNote")!.Get<Label>()!;
        Assert.Equal("All sound on or off (M)", note.text);

        Assert.True(g.Click("OpenControls"));
        // The key is bound straight in the preferences while the controls page is open, so it is
        // the return to the settings that has to rewrite the note.
        KeyBindings.Bind(g.Prefs, BoundAction.Mute, "F2");
        Assert.True(g.Click("BackSettings"));
        Assert.Equal("All sound on or off (F2)", note.text);

        // A stored 0 leaves the action without a key, and the text then drops the brackets
        // altogether. The text is asked for directly, so the label plays no part.
        g.Prefs.SetInt(KeyBindings.PrefKey(BoundAction.Mute), 0);
        Assert.Equal("All sound on or off", Menu.SoundNoteText(g.Prefs));
    }
}
