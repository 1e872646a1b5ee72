using Brickfront.Desktop;

namespace Brickfront.Tests.Headless;

public class CommandLineTests
{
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
        Assert.Equal(new LaunchOptions { Headless = true, ScriptPath = "run.txt", Seed = 9, SeedGiven = true, DataDir = "d", Bot = true, StartScene = 4 }, h);

        Assert.Equal(1UL, Ok("--headless", "--script", "-").Seed);
        Assert.Equal("-", Ok("--headless", "--script", "-").ScriptPath);

        var w = Ok("--quit-after", "2.5", "--screenshot=shot.png", "--fullscreen", "--width", "1280", "--height=720");
        Assert.Equal(new LaunchOptions { Seed = 424242, QuitAfterSeconds = 2.5, ScreenshotPath = "shot.png", Fullscreen = true, Width = 1280, Height = 720 }, w);
        Assert.Equal(5UL, Ok("--seed", "5").Seed);
        Assert.True(Ok("--list-templates").ListTemplates);
        Assert.True(Ok("--help").Help);
    }

    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unknown option '-x'", "-x")]
    [InlineData("unexpected argument 'run.txt'", "run.txt")]
    [InlineData("--seed needs a value", "--seed")]
    [InlineData("--seed needs a whole number from 0 to 18446744073709551615, not '-1'", "--seed", "-1")]
    [InlineData("--seed needs a whole number", "--seed", "abc")]
    [InlineData("--scene needs a build index from 0 to 6, not '7'", "--scene", "7")]
    [InlineData("--quit-after needs a number of seconds, not 'soon'", "--quit-after", "soon")]
    [InlineData("--width needs a size in pixels from 1 to 16384, not '0'", "--width", "0")]
    [InlineData("--bot takes no value", "--bot=yes")]
    [InlineData("unknown option '--colour=red'", "--colour=red")]
    [InlineData("--headless needs --script FILE", "--headless")]
    [InlineData("--script needs --headless", "--script", "run.txt")]
    [InlineData("--script needs a file name", "--headless", "--script=")]
    [InlineData("--data-dir needs a folder", "--data-dir", " ")]
    public void Bad_command_lines_say_what_is_wrong(string message, params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.False(r.Ok);
        Assert.StartsWith(message, r.Error);
    }
}
