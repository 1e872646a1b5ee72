/*
 * Finds scenario scripts when the tests are discovered and plays each one headlessly with seed 1,
 * so a new .txt file becomes a case without a code change. A run is judged by its exit code and
 * its printed lines.
 */
using Brickfront.Desktop;
using Brickfront.Host.Headless;
using Brickfront.Host.Platform;

namespace Brickfront.Tests.Headless;

/// <summary>Every script under tests/Scenarios (copied next to the tests as Scenarios/) runs as one case.</summary>
public class ScenarioScriptTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Scenarios");

    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        // Ordinal order and forward slashes keep the case names and their order the same on every
        // platform.
        foreach (var file in Directory.GetFiles(Folder, "*.txt", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(Folder, file).Replace('\\', '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Scenario_runs_with_every_expectation_holding(string script)
    {
        var run = HeadlessRun.Options(new LaunchOptions { Headless = true, ScriptPath = Path.Combine(Folder, script), Seed = 1 });
        Assert.True(run.Exit == HeadlessRunner.ExitOk, $"exit {run.Exit}\n{run.Out}{run.Err}");
        Assert.DoesNotContain(run.OutLines, l => l.StartsWith("FAIL", StringComparison.Ordinal));
        // The summary must be the last line printed, as in "5 passed, 0 failed".
        Assert.Matches(@"^\d+ passed, 0 failed$", run.OutLines[^1]);
    }
}
