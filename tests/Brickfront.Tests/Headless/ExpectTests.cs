/*
 * Checks how an expect line is judged and how its failure is worded. The theory parses a line with
 * ScriptParser and passes its operator and value, with a JSON element for the dumped side, to
 * ExpectEvaluator.Holds, so no game runs. The other tests play whole scripts through HeadlessRun
 * and compare the FAIL lines and the tally.
 */
using System.Text.Json;
using Brickfront.Host.Headless;
using Brickfront.Host.Input;

namespace Brickfront.Tests.Headless;

public class ExpectTests
{
    /// <summary>
    /// Marks a key that the dump does not have. Attribute arguments must be constants, and this
    /// text is not valid JSON, so it cannot be mistaken for a real value.
    /// </summary>
    private const string Missing = "<missing>";

    [Theory]
    // numbers: every operator, integers against fractions
    [InlineData("3", "==", "3", true)]
    [InlineData("3", "==", "3.0", true)]
    [InlineData("3", "!=", "3", false)]
    [InlineData("3", "!=", "4", true)]
    [InlineData("3", "<", "4", true)]
    [InlineData("3", "<", "3", false)]
    [InlineData("3", "<=", "3", true)]
    [InlineData("3", ">", "2.5", true)]
    [InlineData("3", ">", "3", false)]
    [InlineData("3", ">=", "3", true)]
    [InlineData("0.1667", "==", "0.1667", true)]
    [InlineData("-6", "<", "-5.9999", true)]
    // other kinds never equal a number, and never order
    [InlineData("\"3\"", "==", "3", false)]
    [InlineData("true", "==", "1", false)]
    [InlineData("null", ">=", "0", false)]
    [InlineData(Missing, "<", "1", false)]
    [InlineData(Missing, "!=", "0", true)]
    [InlineData("{\"x\":1}", ">", "0", false)]
    // booleans
    [InlineData("true", "==", "true", true)]
    [InlineData("false", "==", "true", false)]
    [InlineData("false", "!=", "true", true)]
    [InlineData("0", "==", "false", false)]
    // null: missing keys read as null; objects and lists are not null
    [InlineData("null", "==", "null", true)]
    [InlineData(Missing, "==", "null", true)]
    [InlineData("{\"x\":1}", "==", "null", false)]
    [InlineData("{\"x\":1}", "!=", "null", true)]
    [InlineData("[]", "==", "null", false)]
    [InlineData("0", "==", "null", false)]
    // strings: exact, case-sensitive
    [InlineData("\"Stage 1\"", "==", "\"Stage 1\"", true)]
    [InlineData("\"Stage 1\"", "==", "\"stage 1\"", false)]
    [InlineData("\"Stage 1\"", "!=", "\"Stage 2\"", true)]
    [InlineData("null", "==", "\"null\"", false)]
    [InlineData("\"\"", "==", "\"\"", true)]
    public void Operators_compare_dumped_values_with_the_script_value(string actualJson, string op, string value, bool holds)
    {
        // The path labels.a only makes the line complete; the value is given to Holds directly, so
        // the path is not looked up.
        var x = Assert.IsType<ExpectCommand>(ScriptParser.ParseLine($"expect labels.a {op} {value}", 1, TemplateCatalog.Game));
        // A missing key becomes a null JsonElement?, while the text null becomes an element that
        // is present with the kind Null. The two must compare alike.
        JsonElement? actual = actualJson == Missing ? null : JsonDocument.Parse(actualJson).RootElement;
        // An ordering between kinds is false in either direction: null >= 0 and a missing key < 1
        // both fail, so a false result does not imply the opposite ordering.
        Assert.Equal(holds, ExpectEvaluator.Holds(actual, x.Op, x.Value));
    }

    [Fact]
    public void Failures_say_the_line_the_path_the_value_found_and_what_was_expected()
    {
        const string script = """
            # the main menu, before anything is clicked
            frames 1
            expect scene == 0
            expect scene == 3
            expect sv.enemyAttackTime < 100
            expect player != null
            expect prefs.HighScore == 0
            expect labels.nothing == "Stage 1"
            expect ads.lastNpa == "1"
            expect count.Enemy == 0
            expect frame >= 1
            """;
        var run = HeadlessRun.Script(script);
        Assert.Equal(1, run.Exit);
        Assert.Equal(
            [
                "FAIL line 4: scene is 0, expected == 3",
                "FAIL line 5: sv.enemyAttackTime is 151, expected < 100",
                "FAIL line 6: player is null, expected != null",
                "FAIL line 7: prefs.HighScore is null, expected == 0",
                "FAIL line 8: labels.nothing is null, expected == \"Stage 1\"",
                // The menu's interstitial controller has asked for its first ad, with no choice made yet.
                "FAIL line 9: ads.lastNpa is \"0\", expected == \"1\"",
                "3 passed, 6 failed",
            ],
            run.OutLines);
        Assert.Equal("", run.Err);
    }

    [Fact]
    public void Objects_and_lists_print_as_their_json_in_a_failure()
    {
        // Neither an object nor an empty list equals null, so both lines are sure to fail and
        // print the value they found.
        var run = HeadlessRun.Script("load 1\nframes 2\nexpect manager == null\nexpect sounds == null\n");
        Assert.Equal(
            [
                "FAIL line 3: manager is {\"lifeValue\":2,\"playerScore\":0,\"isDead\":false,\"isDefeat\":false}, expected == null",
                "FAIL line 4: sounds is [], expected == null",
                "0 passed, 2 failed",
            ],
            run.OutLines);
    }
}
