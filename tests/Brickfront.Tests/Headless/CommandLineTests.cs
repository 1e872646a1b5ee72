/*
 * Checks how CommandLine.Parse turns arguments into LaunchOptions, and which message it gives when
 * they are wrong or do not fit together. Good lines go through Ok, which supplies a known seed
 * source; bad ones are parsed directly and compared by the start of their message. One test goes
 * through Program.Main to cover what the user sees: the usage text on the error stream and exit
 * status 2.
 */
using Brickfront.Desktop;
using Brickfront.Host.Input;
using Brickfront.Host.Platform;

namespace Brickfront.Tests.Headless;

public class CommandLineTests
{
    /// <summary>
    /// The seed source returns a fixed number, so a result with 424242 shows that Parse asked it
    /// for a seed. A failed parse reports its own error text as the test's message.
    /// </summary>
    private static LaunchOptions Ok(params string[] args)
    {
        var r = CommandLine.Parse(args, () => 424242);
        Assert.True(r.Ok, r.Error);
        return r.Options!;
    }

    [Fact]
    public void Options_are_read_in_both_spellings_with_their_defaults()
    {
        var h = Ok("--headless", "--script", "run.txt", "--seed=9", "--data-dir", "d", "--bot", "--scene", "4");
        // The whole record is compared by value, so an option that is wrongly set or missed fails
        // the test even if it is not named here.
        Assert.Equal(new LaunchOptions { Headless = true, ScriptPath = "run.txt", Seed = 9, SeedGiven = true, DataDir = "d", Bot = true, StartScene = 4 }, h);

        // A headless run without --seed gets 1 and not a number from the source, which keeps
        // scripted runs repeatable.
        Assert.Equal(1UL, Ok("--headless", "--script", "-").Seed);
        Assert.Equal("-", Ok("--headless", "--script", "-").ScriptPath);

        var w = Ok("--quit-after", "2.5", "--screenshot=shot.png", "--fullscreen", "--width", "1280", "--height=720");
        // A windowed run without --seed does take its seed from the source, and SeedGiven stays
        // false.
        Assert.Equal(new LaunchOptions { Seed = 424242, QuitAfterSeconds = 2.5, ScreenshotPath = "shot.png", Fullscreen = true, Width = 1280, Height = 720 }, w);
        Assert.Equal(5UL, Ok("--seed", "5").Seed);
        Assert.False(Ok("--windowed").Fullscreen);
        // Fullscreen has three states: null means that neither switch was given, which differs
        // from an explicit --windowed.
        Assert.Null(Ok().Fullscreen);
        Assert.Equal((320, 180), (Ok("--width", "320", "--height", "180").Width, Ok("--width", "320", "--height", "180").Height));
        Assert.Equal("previews", Ok("--art-preview", "previews").ArtPreviewDir);
        Assert.True(Ok("--list-templates").ListTemplates);
        Assert.True(Ok("--help").Help);
        Assert.True(Ok("--version").ShowVersion);

        // --soak and --monkey turn on Headless by themselves and need no script. Without --seed
        // the soak run keeps the record's default seed, as the next line shows.
        Assert.Equal(new LaunchOptions { Headless = true, SoakHours = 0.5, Seed = 3, SeedGiven = true }, Ok("--soak", "0.5", "--seed", "3"));
        Assert.Equal(new LaunchOptions { Headless = true, SoakHours = 2, Monkey = true }, Ok("--monkey=2"));
        Assert.Equal(new LaunchOptions { Headless = true, ReplayPath = "r.txt" }, Ok("--headless", "--replay", "r.txt"));
        Assert.Equal("r.txt", Ok("--replay", "r.txt").ReplayPath);
        Assert.Equal("rec.txt", Ok("--record", "rec.txt", "--bot").RecordPath);
        Assert.Equal("rec.txt", Ok("--headless", "--script", "s", "--record", "rec.txt").RecordPath);
    }

    [Theory]
    [InlineData("--fast")]
    [InlineData("--soak", "forever")]
    [InlineData("--width", "99999")]
    [InlineData("--replay")]
    public void The_program_answers_a_bad_command_line_with_the_usage_and_status_2(params string[] args)
    {
        var before = Console.Error;
        var err = new StringWriter();
        // Console.Error belongs to the whole process, so it is put back in the finally block even
        // when the assertion fails.
        Console.SetError(err);
        try
        {
            Assert.Equal(2, Program.Main(args));
        }
        finally
        {
            Console.SetError(before);
        }
        Assert.Contains(CommandLine.Usage, err.ToString());
        // Lines of a .NET stack trace begin this way; a typing mistake must end in the usage text
        // and not in an exception dump.
        Assert.DoesNotContain("   at ", err.ToString());
    }

    /// <summary>
    /// The first value is the expected start of the message, and the rest form the command line.
    /// Number limits are tried one step outside: 16385 for a maximum of 16384, 179 for a minimum of
    /// 180. "-1" after --seed is read as its value and not as another option, and NaN and 1e9 are
    /// refused although both can be parsed as numbers.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unknown option '-x'", "-x")]
    [InlineData("unexpected argument 'run.txt'", "run.txt")]
    [InlineData("--seed needs a value", "--seed")]
    [InlineData("--seed needs a whole number from 0 to 18446744073709551615, not '-1'", "--seed", "-1")]
    [InlineData("--seed needs a whole number", "--seed", "abc")]
    [InlineData("--scene needs a build index from 0 to 8, not '9'", "--scene", "9")]
    [InlineData("--quit-after needs a number of seconds, not 'soon'", "--quit-after", "soon")]
    [InlineData("--width needs a size in pixels from 320 to 16384, not '1'", "--width", "1")]
    [InlineData("--width needs a size in pixels from 320 to 16384, not '16385'", "--width", "16385")]
    [InlineData("--height needs a size in pixels from 180 to 16384, not '179'", "--height", "179")]
    [InlineData("--fullscreen and --windowed cannot both be given", "--fullscreen", "--windowed")]
    [InlineData("--bot takes no value", "--bot=yes")]
    [InlineData("unknown option '--colour=red'", "--colour=red")]
    [InlineData("--headless needs --script FILE", "--headless")]
    [InlineData("--script needs --headless", "--script", "run.txt")]
    [InlineData("--script needs a file name", "--headless", "--script=")]
    [InlineData("--data-dir needs a folder", "--data-dir", " ")]
    [InlineData("--soak needs a number of hours above 0 and at most 10000, not '0'", "--soak", "0")]
    [InlineData("--monkey needs a number of hours", "--monkey", "-1")]
    [InlineData("--soak needs a number of hours", "--soak", "NaN")]
    [InlineData("--soak needs a number of hours", "--soak", "1e9")]
    [InlineData("--soak and --monkey run one at a time", "--soak", "1", "--monkey", "1")]
    [InlineData("--soak and --monkey play by themselves", "--soak", "1", "--headless", "--script", "x")]
    [InlineData("--soak and --monkey play by themselves", "--monkey", "1", "--bot")]
    [InlineData("--replay takes its seed", "--replay", "r.txt", "--seed", "3")]
    [InlineData("--replay takes its seed", "--headless", "--replay", "r.txt", "--script", "s.txt")]
    [InlineData("--record needs a file name", "--record=")]
    [InlineData("--replay needs a value", "--replay")]
    public void Bad_command_lines_say_what_is_wrong(string message, params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.False(r.Ok);
        // Only the beginning is compared, so a case may leave out the tail of the message, such as
        // the rejected value.
        Assert.StartsWith(message, r.Error);
    }
}
