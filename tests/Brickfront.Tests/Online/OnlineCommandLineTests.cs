/*
 * Checks how CommandLine.Parse reads the options of an online game and which mixtures it turns
 * down. A result is either Ok with Options or carries an Error, and the tests look for a piece of
 * that message rather than the whole. They cover headless hosting and joining, the same options
 * with a window, and the test plan a headless online player can be given.
 */
using Brickfront.Host.Platform;

namespace Brickfront.Tests.Online;

/// <summary>The command line of an online game.</summary>
public class OnlineCommandLineTests
{
    /// <summary>
    /// The columns are the arguments, the host port, the join address and the join port. A bare
    /// --host takes 27960 and must not swallow the option after it; 0 is kept as given. An IPv6
    /// address needs brackets to carry a port, as ::1 has colons of its own. Without --join the
    /// join port stays 27960.
    /// </summary>
    public static TheoryData<string[], int?, string?, int> Accepted => new()
    {
        { ["--headless", "--host"], 27960, null, 27960 },
        { ["--headless", "--host", "0"], 0, null, 27960 },
        { ["--headless", "--host=4000", "--frames", "60"], 4000, null, 27960 },
        { ["--headless", "--host", "--frames", "60"], 27960, null, 27960 },
        { ["--headless", "--join", "127.0.0.1"], null, "127.0.0.1", 27960 },
        { ["--headless", "--join", "127.0.0.1:5000"], null, "127.0.0.1", 5000 },
        { ["--headless", "--join=game.example:1234"], null, "game.example", 1234 },
        { ["--headless", "--join", "[::1]:27961"], null, "::1", 27961 },
        { ["--headless", "--join", "::1"], null, "::1", 27960 },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Host_and_join_are_read_with_their_ports(string[] args, int? hostPort, string? join, int joinPort)
    {
        var r = CommandLine.Parse(args);
        Assert.True(r.Ok, r.Error);
        Assert.Equal(hostPort, r.Options!.HostPort);
        Assert.Equal(join, r.Options.JoinAddress);
        Assert.Equal(joinPort, r.Options.JoinPort);
        Assert.True(r.Options.Online);
    }

    /// <summary>
    /// A port has 16 bits, so 70000 and 99999 are out of range. Port 0 is refused for --join
    /// although --host takes it, since 0 is not a port one can connect to.
    /// </summary>
    [Theory]
    [InlineData("--host 70000", "--host needs a port")]
    [InlineData("--join 1.2.3.4:0", "--join needs ADDRESS")]
    [InlineData("--join 1.2.3.4:99999", "--join needs ADDRESS")]
    [InlineData("--join :5000", "--join needs ADDRESS")]
    [InlineData("--host --join 127.0.0.1", "cannot both be given")]
    [InlineData("--host --script s.txt", "plays by itself")]
    [InlineData("--frames 60", "belong to a headless online game")]
    [InlineData("--stage 51 --host", "--stage needs")]
    [InlineData("--frames 0 --host", "--frames needs")]
    public void Wrong_online_options_are_refused_with_one_line(string line, string says)
    {
        var r = CommandLine.Parse(["--headless", .. line.Split(' ')]);
        Assert.False(r.Ok);
        Assert.Contains(says, r.Error);
    }

    /// <summary>
    /// A null refusal means that the line is accepted. --stage and --frames need a headless game,
    /// and --scene clashes because the window goes to the lobby.
    /// </summary>
    [Theory]
    [InlineData("--host", null)]
    [InlineData("--join 127.0.0.1:5000", null)]
    [InlineData("--host 4000 --windowed", null)]
    [InlineData("--host --stage 3", "belong to a headless online game")]
    [InlineData("--join 127.0.0.1 --frames 60", "belong to a headless online game")]
    [InlineData("--host --scene 1", "open the online lobby")]
    public void The_window_opens_the_online_lobby_and_leaves_the_headless_options_to_headless_games(string line, string? refusal)
    {
        var r = CommandLine.Parse(line.Split(' '));
        if (refusal == null)
        {
            Assert.True(r.Ok, r.Error);
            Assert.True(r.Options!.Online);
            Assert.False(r.Options.Headless);
        }
        else
        {
            Assert.False(r.Ok);
            Assert.Contains(refusal, r.Error);
        }
    }
}

/// <summary>The test-only plan of a headless online game's player.</summary>
public class OnlineTestPlanTests
{
    [Fact]
    public void A_plan_is_read_part_by_part()
    {
        // The blank after the first comma is ignored, the parts need not be in order of their
        // numbers, and the version keeps its dots and hyphen.
        var r = CommandLine.Parse(["--headless", "--join", "127.0.0.1", "--test-plan", "pause@120, resume@300,leave@9,vanish@1000,gameover=restart,version=0.0.1-test"]);
        Assert.True(r.Ok, r.Error);
        // The plans are compared by value, so a property not named here must still have its
        // default.
        Assert.Equal(new OnlineTestPlan { PauseAt = 120, ResumeAt = 300, LeaveAt = 9, VanishAt = 1000, AtGameOver = GameOverChoice.Restart, Version = "0.0.1-test" }, r.Options!.TestPlan);
    }

    [Theory]
    [InlineData("pause@soon")]
    [InlineData("pause@-1")]
    [InlineData("jump@10")]
    [InlineData("gameover=maybe")]
    [InlineData("version=")]
    [InlineData("pause")]
    public void A_part_that_cannot_be_read_is_refused_with_it_named(string part)
    {
        var r = CommandLine.Parse(["--headless", "--host", "--test-plan", part]);
        Assert.False(r.Ok);
        Assert.Contains($"--test-plan cannot read '{part}'", r.Error);
    }

    [Fact]
    public void A_plan_belongs_to_an_online_game()
    {
        var r = CommandLine.Parse(["--headless", "--script", "s.txt", "--test-plan", "pause@1"]);
        Assert.False(r.Ok);
        Assert.Contains("belong to a headless online game", r.Error);
    }
}
