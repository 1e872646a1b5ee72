/*
 * Runs SoakRunner in-process for a few simulated minutes and reads its verdict from the exit code
 * and the JSON figures on stdout. The Soak helper fixes the seed and can pass in a per-frame
 * check, which the tests use to plant faults or alter saved progress at chosen frames. A replay
 * written after a fault is then played back through HeadlessRun to confirm that it reaches the
 * same frame.
 */
using System.Text.Json;
using Brickfront.Desktop;
using Brickfront.Host.Headless;
using Brickfront.Host.Platform;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Headless;

/// <summary>Short soak and monkey runs; the long ones are commands (see the README).</summary>
public sealed class SoakTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so every case has its own data folder and no
    /// saved progress carries over.
    /// </summary>
    private readonly TempFolder _dir = new("brickfront-soak-");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The check returns null while all is well; a text stops the run and becomes the "broken"
    /// figure.
    /// </summary>
    private (int Exit, JsonElement Figures, string Err) Soak(bool monkey, double hours, Func<Runtime.Engine, string?>? check = null)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var options = new LaunchOptions { Headless = true, SoakHours = hours, Monkey = monkey, Seed = 5, SeedGiven = true, DataDir = _dir.Path };
        var exit = SoakRunner.Run(options, stdout, stderr, check);
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Single fails if stdout holds more or less than one line. Clone detaches the element from
        // its JsonDocument.
        return (exit, JsonDocument.Parse(Assert.Single(lines)).RootElement.Clone(), stderr.ToString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_short_run_keeps_every_bound_and_prints_one_line_of_figures(bool monkey)
    {
        var (exit, figures, err) = Soak(monkey, 0.02);
        Assert.True(exit == 0, err + figures);
        Assert.True(figures.GetProperty("ok").GetBoolean());
        Assert.Equal(4320, figures.GetProperty("frames").GetInt64()); // 0.02 h of 1/60 s frames
        Assert.True(figures.GetProperty("endlessGames").GetInt32() >= 1); // started from the main menu as a player would
        Assert.True(figures.GetProperty("maxEntities").GetInt32() > 0);
        if (monkey) Assert.True(figures.GetProperty("monkeyActions").GetInt32() > 0);
    }

    [Theory]
    [InlineData(true, null)]
    [InlineData(false, "the high score fell from 5000 to 100")]
    public void Erasing_all_progress_is_allowed_but_losing_part_of_it_is_not(bool eraseAll, string? broken)
    {
        // 0.01 h is 2160 frames, so both frame 600 and frame 900 are reached.
        var (exit, figures, err) = Soak(false, 0.01, e =>
        {
            if (e.Time.FrameCount == 600)
            {
                e.Prefs.SetInt(State.PrefKeys.HighScore, 5000);
                e.Prefs.SetInt(State.PrefKeys.Stage(2), 1);
            }
            if (e.Time.FrameCount == 900)
            {
                // The settings' "Reset progress" erases everything; a fault might lose only the high score.
                if (eraseAll) e.Prefs.DeleteAll();
                else e.Prefs.SetInt(State.PrefKeys.HighScore, 100);
            }
            // Returning null throughout means that a failure here can come only from the runner's
            // own progress rule.
            return null;
        });
        Assert.Equal(broken == null ? 0 : 1, exit);
        // GetString gives null for a JSON null, so the property must be present even when nothing
        // broke.
        Assert.Equal(broken, figures.GetProperty("broken").GetString());
        _ = err;
    }

    [Fact]
    public void A_broken_check_stops_the_run_and_writes_a_replay_that_reproduces_it()
    {
        var (exit, figures, err) = Soak(true, 0.01, e => e.Time.FrameCount == 1234 ? "planted fault" : null);
        Assert.Equal(1, exit);
        Assert.False(figures.GetProperty("ok").GetBoolean());
        Assert.Equal("planted fault", figures.GetProperty("broken").GetString());
        Assert.Equal(1234, figures.GetProperty("failedAtFrame").GetInt64());
        var replay = figures.GetProperty("replay").GetString()!;
        Assert.StartsWith(_dir.Path, replay);
        Assert.Contains(replay, err);

        // The replay plays the same frames (monkey presses included) to the state at the fault.
        var run = HeadlessRun.Options(new LaunchOptions { Headless = true, ReplayPath = replay });
        Assert.True(run.Exit == 0, run.Err);
        // The replay's last output line must show the frame of the fault, 1234.
        Assert.Contains("\"frame\":1234,", run.OutLines[^1]);
    }

    /// <summary>
    /// Unmeasured heap figures must be JSON null, not 0, which would read as a real measurement.
    /// </summary>
    [Fact]
    public void A_run_that_fails_before_the_heap_is_first_measured_gives_no_heap_figures()
    {
        var (exit, figures, err) = Soak(false, 0.01, e => e.Time.FrameCount == 5 ? "early fault" : null);
        Assert.True(exit == 1, err);
        Assert.Equal(5, figures.GetProperty("failedAtFrame").GetInt64());
        Assert.Equal(JsonValueKind.Null, figures.GetProperty("heapFirstKB").ValueKind);
        Assert.Equal(JsonValueKind.Null, figures.GetProperty("heapLastKB").ValueKind);
    }
}
