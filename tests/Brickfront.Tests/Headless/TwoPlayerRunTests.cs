/*
 * Plays two-player battles without a window, steered by bots, to show that the second tank takes
 * part, that enemies fall and that long unattended runs end with exit code 0. One test drives a
 * script through HeadlessRun and reads its dumps; the other calls SoakRunner with a data folder
 * that belongs to the test and is deleted after it.
 */
using System.Text.Json;
using Brickfront.Desktop;
using Brickfront.Host.Headless;
using Brickfront.Host.Platform;

namespace Brickfront.Tests.Headless;

/// <summary>Two-player games played headless by two bots, and the soak and monkey runs that play them.</summary>
public sealed class TwoPlayerRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the soak and the monkey run do not share a
    /// folder.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("brickfront-coop-");

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void Two_bots_each_drive_and_fire_their_own_tank()
    {
        var run = HeadlessRun.Script("set players 2\nset unlimited true\nload 1\nframes 240\ndump\nframes 3000\ndump\n", seed: 3, bot: true);
        Assert.Equal(0, run.Exit);
        var early = JsonDocument.Parse(run.OutLines[0]).RootElement.GetProperty("team");
        var p2 = early.GetProperty("p2");
        Assert.True(p2.GetProperty("tank").GetBoolean());
        // The first dump comes after 240 frames, four seconds, by when the second tank must be
        // away from (2, -6).
        Assert.NotEqual((2.0, -6.0), (p2.GetProperty("x").GetDouble(), p2.GetProperty("y").GetDouble()));
        var late = JsonDocument.Parse(run.OutLines[1]).RootElement;
        var kills = late.GetProperty("sv").GetProperty("enemyNum").GetInt32();
        Assert.True(kills > 0, run.OutLines[1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Soak_and_monkey_runs_play_two_player_games_with_every_check_holding(bool monkey)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var options = new LaunchOptions { Headless = true, SoakHours = 0.4, Monkey = monkey, Seed = 2, SeedGiven = true, DataDir = _dir.FullName };
        var exit = SoakRunner.Run(options, stdout, stderr, null);
        var figures = JsonDocument.Parse(stdout.ToString().Trim()).RootElement;
        Assert.True(exit == 0, stderr.ToString() + figures);
        Assert.True(figures.GetProperty("twoPlayerGames").GetInt32() >= 1, figures.ToString());
    }
}
