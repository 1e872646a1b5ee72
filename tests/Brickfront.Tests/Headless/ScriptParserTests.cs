/*
 * Pins the script language by parsing text and comparing the outcome. Single lines go through
 * Parse to ScriptParser.ParseLine, which returns a command or throws ScriptException; whole texts
 * go to ScriptParser.Parse, which returns commands and gathered errors in one result. The tables
 * hold accepted lines, expect lines with their raw text, and refused lines with their messages, so
 * a change of syntax or wording shows up as a failing row.
 */
using Brickfront.Host.Headless;
using Brickfront.Host.Input;

namespace Brickfront.Tests.Headless;

public class ScriptParserTests
{
    /// <summary>
    /// Passes line number 1 every time, which is why the expected commands in the table start with
    /// 1. Clone names are checked against the catalogue: EnemyTank is known, Tank is refused.
    /// </summary>
    private static ScriptCommand Parse(string line) => ScriptParser.ParseLine(line, 1, TemplateCatalog.Game);

    /// <summary>
    /// Waits become frames at 60 a second: 0.5 gives 30 and 0.3 gives 18, while 0.01 is 0.6 of a
    /// frame and still gives 1, so a short wait is not lost. Repeated spaces count as one
    /// separator. A clone without an angle gets 0, and pref with delete carries null in place of a
    /// number. Set values stay text, though the refused rows show that their type is checked first.
    /// </summary>
    public static TheoryData<string, ScriptCommand> GoodLines => new()
    {
        { "frames 0", new FramesCommand(1, 0) },
        { "frames   12", new FramesCommand(1, 12) },
        { "wait 1", new FramesCommand(1, 60) },
        { "wait 0.5", new FramesCommand(1, 30) },
        { "wait 0.01", new FramesCommand(1, 1) },
        { "wait 0.3", new FramesCommand(1, 18) },
        { "wait 0", new FramesCommand(1, 0) },
        { "press Left", new PointerCommand(1, PointerAction.Press, "Left") },
        { "release LeftExit", new PointerCommand(1, PointerAction.Release, "LeftExit") },
        { "click OpenSecimEkranı", new PointerCommand(1, PointerAction.Click, "OpenSecimEkranı") },
        { "axis H -0.41", new AxisCommand(1, "H", -0.41f) },
        { "axis V 1", new AxisCommand(1, "V", 1f) },
        { "key Space down", new KeyCommand(1, "Space", true) },
        { "key Escape up", new KeyCommand(1, "Escape", false) },
        { "set score 12000", new SetCommand(1, "score", "12000") },
        { "set upgraded true", new SetCommand(1, "upgraded", "true") },
        { "set enemyAttackTime 81.5", new SetCommand(1, "enemyAttackTime", "81.5") },
        { "pref Stage2 1", new PrefCommand(1, "Stage2", 1) },
        { "pref HighScore -5", new PrefCommand(1, "HighScore", -5) },
        { "pref Joystick delete", new PrefCommand(1, "Joystick", null) },
        { "pref * delete", new PrefCommand(1, "*", null) },
        { "load 6", new LoadCommand(1, 6) },
        { "clone EnemyTank 0 6", new CloneCommand(1, "EnemyTank", 0, 6, 0) },
        { "clone PlayerShell -2 -5.45 -90", new CloneCommand(1, "PlayerShell", -2, -5.45f, -90) },
        { "ads interstitial ready", new AdsCommand(1, AdsAction.InterstitialReady) },
        { "ads interstitial fail", new AdsCommand(1, AdsAction.InterstitialFail) },
        { "ads rewarded ready", new AdsCommand(1, AdsAction.RewardedReady) },
        { "ads rewarded fail", new AdsCommand(1, AdsAction.RewardedFail) },
        { "ads close", new AdsCommand(1, AdsAction.Close) },
        { "ads reward 2.5", new AdsCommand(1, AdsAction.Reward, 2.5) },
        { "ads interstitial pending", new AdsCommand(1, AdsAction.InterstitialPending) },
        { "ads rewarded pending", new AdsCommand(1, AdsAction.RewardedPending) },
        { "ads delay 1.5", new AdsCommand(1, AdsAction.Delay, 1.5) },
        { "ads network off", new AdsCommand(1, AdsAction.NetworkOff) },
        { "ads network on", new AdsCommand(1, AdsAction.NetworkOn) },
        { "network off", new NetworkCommand(1, false) },
        { "network on", new NetworkCommand(1, true) },
        { "dump", new DumpCommand(1) },
    };

    /// <summary>
    /// The expected command is a separate instance, so a row passes only if commands compare by
    /// value. Rows without an amount, such as ads close, also need the parser to leave it at the
    /// constructor's default.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_lines_parse_to_their_commands(string line, ScriptCommand expected) => Assert.Equal(expected, Parse(line));

    /// <summary>
    /// The value is classified but its text stays untouched: -1e3 does not become -1000, and a
    /// quoted value keeps its quotes and backslashes. The two spaces in "Stage  1" must survive
    /// too, so the value cannot be cut at spaces and rejoined with single ones.
    /// </summary>
    [Theory]
    [InlineData("expect scene == 1", "scene", CompareOp.Equal, ExpectKind.Number, "1")]
    [InlineData("expect sv.tankNum != 10", "sv.tankNum", CompareOp.NotEqual, ExpectKind.Number, "10")]
    [InlineData("expect count.Enemy >= 2", "count.Enemy", CompareOp.GreaterOrEqual, ExpectKind.Number, "2")]
    [InlineData("expect time < 0.5", "time", CompareOp.Less, ExpectKind.Number, "0.5")]
    [InlineData("expect prefs.Stage2 <= -1e3", "prefs.Stage2", CompareOp.LessOrEqual, ExpectKind.Number, "-1e3")]
    [InlineData("expect manager.isDefeat == true", "manager.isDefeat", CompareOp.Equal, ExpectKind.Bool, "true")]
    [InlineData("expect player == null", "player", CompareOp.Equal, ExpectKind.Null, "null")]
    [InlineData("expect labels.playerLifeValueText == \"Stage  1\"", "labels.playerLifeValueText", CompareOp.Equal, ExpectKind.Quoted, "\"Stage  1\"")]
    [InlineData("expect entities.0.sprite != \"a \\\"b\\\"\"", "entities.0.sprite", CompareOp.NotEqual, ExpectKind.Quoted, "\"a \\\"b\\\"\"")]
    [InlineData("expect ads.rewards.1 > 0", "ads.rewards.1", CompareOp.Greater, ExpectKind.Number, "0")]
    [InlineData("expect sounds.0 == \"fire\"", "sounds.0", CompareOp.Equal, ExpectKind.Quoted, "\"fire\"")]
    public void Expectations_keep_path_comparison_and_value_as_written(string line, string path, CompareOp op, ExpectKind kind, string valueText)
    {
        var x = Assert.IsType<ExpectCommand>(Parse(line));
        Assert.Equal(path, x.Path);
        // Segments are the path cut at each dot, with list positions still as text:
        // entities.0.sprite gives entities, 0 and sprite.
        Assert.Equal(path.Split('.'), x.Segments);
        Assert.Equal(op, x.Op);
        Assert.Equal(kind, x.Value.Kind);
        Assert.Equal(valueText, x.Value.Text);
    }

    /// <summary>
    /// Text keeps the value as written, while Quoted holds it with the JSON escapes resolved.
    /// </summary>
    [Fact]
    public void A_quoted_value_is_read_as_json_text()
    {
        var x = Assert.IsType<ExpectCommand>(Parse("expect labels.a == \"say \\\"hi\\\" \\u00e7\""));
        Assert.Equal("say \"hi\" ç", x.Value.Quoted);
    }

    /// <summary>
    /// Names are case-sensitive, so Frames, axis h and True are refused, and decimals need a point,
    /// so 1,5 fails. NaN needs its own refusal: .NET's number parser accepts it, and comparisons
    /// with NaN are false, so it could slip past a range test. 3000000000 exceeds the 32-bit
    /// maximum of 2147483647. Clone places must be checked before any narrowing to float, where
    /// 1e300 would become infinity, because the message quotes 1E+300. Ordering operators take
    /// numbers only: &lt; true is refused although == true is accepted.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown command 'jump'")]
    [InlineData("Frames 3", "unknown command 'Frames'")]
    [InlineData("frames", "frames takes 1 argument, not 0")]
    [InlineData("frames 1 2", "frames takes 1 argument, not 2")]
    [InlineData("frames -1", "frame count must be a whole number of 0 or more, not '-1'")]
    [InlineData("frames 2.5", "frame count must be a whole number of 0 or more, not '2.5'")]
    [InlineData("frames 99999999999", "frame count must be a whole number of 0 or more")]
    [InlineData("wait soon", "wait must be a number, not 'soon'")]
    [InlineData("wait -1", "wait needs a number of seconds of 0 or more")]
    [InlineData("wait NaN", "wait must be a number, not 'NaN'")]
    [InlineData("wait 1e300", "too long")]
    [InlineData("click", "click takes 1 argument, not 0")]
    [InlineData("press Left now", "press takes 1 argument, not 2")]
    [InlineData("axis X 1", "unknown axis 'X' (H or V)")]
    [InlineData("axis h 1", "unknown axis 'h'")]
    [InlineData("axis H 1.5", "axis value must be from -1 to 1")]
    [InlineData("axis H 1,5", "axis value must be a number, not '1,5'")]
    [InlineData("key Spacebar down", "unknown key 'Spacebar'")]
    [InlineData("key space down", "unknown key 'space'")]
    [InlineData("key 32 down", "unknown key '32'")]
    [InlineData("key Space pressed", "key needs down or up, not 'pressed'")]
    [InlineData("set scor 1", "unknown shared-state field 'scor'")]
    [InlineData("set score 1.5", "score needs a 32-bit whole number, not '1.5'")]
    [InlineData("set upgraded 1", "upgraded needs true or false, not '1'")]
    [InlineData("set upgraded True", "upgraded needs true or false, not 'True'")]
    [InlineData("set enemyAttackTime fast", "enemyAttackTime needs a number, not 'fast'")]
    [InlineData("pref Stage2 one", "'one' is not a 32-bit whole number or delete")]
    [InlineData("pref Stage2 3000000000", "'3000000000' is not a 32-bit whole number or delete")]
    [InlineData("pref * 1", "pref * only takes delete")]
    [InlineData("load 9", "no scene has build index 9 (0 to 8)")]
    [InlineData("load -1", "build index must be a whole number of 0 or more, not '-1'")]
    [InlineData("clone Tank 0 0", "unknown template 'Tank'")]
    [InlineData("clone EnemyTank 0", "clone takes TEMPLATE X Y [ANGLE]")]
    [InlineData("clone EnemyTank 0 0 90 1", "clone takes TEMPLATE X Y [ANGLE]")]
    [InlineData("clone EnemyTank 0 up", "y must be a number, not 'up'")]
    [InlineData("clone EnemyTank 1e300 1e300 0", "clone takes a place from -1000 to 1000 on each axis, not (1E+300, 1E+300)")]
    [InlineData("clone EnemyTank 3e38 -3e38 0", "clone takes a place from -1000 to 1000 on each axis, not (3E+38, -3E+38)")]
    [InlineData("clone EnemyTank 0 1000.5", "clone takes a place from -1000 to 1000 on each axis")]
    [InlineData("clone EnemyTank 0 0 1e30", "clone takes an angle from -3600 to 3600 degrees, not 1E+30")]
    [InlineData("ads", "ads needs interstitial, rewarded, close, reward, delay or network")]
    [InlineData("ads banner ready", "unknown ads command 'banner'")]
    [InlineData("ads rewarded maybe", "ads rewarded needs ready, fail or pending, not 'maybe'")]
    [InlineData("ads reward", "ads reward takes 1 argument, the AMOUNT")]
    [InlineData("ads close now", "ads close takes no arguments")]
    [InlineData("ads interstitial", "ads interstitial needs ready, fail or pending")]
    [InlineData("ads delay -1", "ads delay must be 0 to 3600 seconds, not -1")]
    [InlineData("ads delay", "ads delay takes 1 argument, the SECONDS")]
    [InlineData("ads network maybe", "ads network needs on or off, not 'maybe'")]
    [InlineData("expect ads.requests.0.colour == 1", "unknown ad request key 'colour'")]
    [InlineData("ads reward lots", "reward amount must be a number, not 'lots'")]
    [InlineData("network maybe", "network needs on or off, not 'maybe'")]
    [InlineData("dump now", "dump takes no arguments")]
    [InlineData("expect scene", "expect takes PATH OP VALUE")]
    [InlineData("expect scene ==", "expect takes PATH OP VALUE")]
    [InlineData("expect scene = 1", "unknown comparison '='")]
    [InlineData("expect scene === 1", "unknown comparison '==='")]
    [InlineData("expect sceen == 1", "unknown state path 'sceen'")]
    [InlineData("expect sv.scor == 1", "unknown shared-state field 'scor' in 'sv.scor'")]
    [InlineData("expect sv == 1", "state path 'sv' needs a key after sv")]
    [InlineData("expect scene.x == 1", "state path 'scene.x' goes deeper than scene holds")]
    [InlineData("expect count.Enemy.x == 1", "goes deeper than count holds")]
    [InlineData("expect player.hp == 1", "unknown key 'hp' in 'player.hp'")]
    [InlineData("expect manager.lives == 1", "unknown key 'lives' in 'manager.lives'")]
    [InlineData("expect ads.shown == 1", "unknown key 'shown' in 'ads.shown'")]
    [InlineData("expect entities.first.tag == \"Enemy\"", "'first' in 'entities.first.tag' is not a list position")]
    [InlineData("expect entities.0.colour == 1", "unknown entity key 'colour'")]
    [InlineData("expect sounds.last == \"fire\"", "'last' in 'sounds.last' is not a list position")]
    [InlineData("expect count..Enemy == 1", "empty part in state path 'count..Enemy'")]
    [InlineData("expect scene == one", "expected value must be a number, true, false, null or a string in double quotes, not 'one'")]
    [InlineData("expect scene == TRUE", "not 'TRUE'")]
    [InlineData("expect scene == 1 2", "expect takes one VALUE after the comparison, not '1 2'")]
    [InlineData("expect labels.a == \"open", "\"open is not a string in double quotes")]
    [InlineData("expect labels.a == \"a\" \"b\"", "is not a string in double quotes")]
    [InlineData("expect manager.isDead < true", "< compares numbers only, not true")]
    [InlineData("expect labels.a >= \"b\"", ">= compares numbers only")]
    [InlineData("expect player > null", "> compares numbers only")]
    public void Bad_lines_are_refused_with_a_clear_message(string line, string message)
    {
        // Throws needs exactly ScriptException, so a FormatException or OverflowException escaping
        // from number parsing fails the row.
        var e = Assert.Throws<ScriptException>(() => Parse(line));
        // Matching is by substring, so a row may quote just the telling part of a message, such as
        // "too long".
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// ParseLine throws on a bad line, but Parse has to carry on past it and collect the errors, so
    /// both faults are reported in one go.
    /// </summary>
    [Fact]
    public void A_script_reports_every_bad_line_as_file_and_line_skipping_blanks_and_comments()
    {
        const string text = "# a comment\r\n\r\nframes 1\r\n   # indented comment\r\nframes x\r\n\tdump\r\nfly\r\nexpect scene == 0";
        var parsed = ScriptParser.Parse(text, "s.txt", TemplateCatalog.Game);
        Assert.False(parsed.Ok);
        Assert.Equal(
            ["s.txt:5: frame count must be a whole number of 0 or more, not 'x'", "s.txt:7: unknown command 'fly'"],
            parsed.Errors);

        var good = ScriptParser.Parse("frames 1\n\n# x\ndump\nexpect scene == 0\n", "g.txt", TemplateCatalog.Game);
        Assert.True(good.Ok);
        Assert.Equal([1, 4, 5], good.Commands.Select(c => c.Line));
    }

    /// <summary>
    /// Pointer names differ here from clone templates, keys and set fields, which are checked
    /// against known names while parsing.
    /// </summary>
    [Fact]
    public void Button_names_are_not_checked_before_the_scene_exists()
    {
        // Buttons appear only with their scene, so a name no scene has is still a valid line (it acts on nothing).
        Assert.IsType<PointerCommand>(Parse("click NoSuchButtonAnywhere"));
    }
}
