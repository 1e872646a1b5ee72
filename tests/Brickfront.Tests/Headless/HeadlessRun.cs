/*
 * Runs the headless host inside the test process, with string readers and writers in place of the
 * console, so that a test can compare status and output as plain values; Script builds the launch
 * options and hands over to Options, which makes the call.
 */
using Brickfront.Desktop;
using Brickfront.Host.Headless;
using Brickfront.Host.Input;
using Brickfront.Host.Platform;

namespace Brickfront.Tests.Headless;

/// <summary>One in-process headless run: its exit status and what it printed.</summary>
public sealed record HeadlessRun(int Exit, string Out, string Err)
{
    /// <summary>
    /// Blank lines within the output are dropped too, not only the empty piece after the last line
    /// end.
    /// </summary>
    public string[] OutLines => Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Runs <paramref name="script"/> as if it came on standard input.</summary>
    public static HeadlessRun Script(string script, ulong seed = 1, bool bot = false, string? dataDir = null, ITemplateCatalog? templates = null) =>
        Options(new LaunchOptions { Headless = true, ScriptPath = "-", Seed = seed, Bot = bot, DataDir = dataDir }, script, templates);

    public static HeadlessRun Options(LaunchOptions options, string stdin = "", ITemplateCatalog? templates = null)
    {
        // The fixed line end keeps expected texts equal on Windows, where a StringWriter would
        // otherwise write \r\n.
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        var exit = HeadlessRunner.Run(options, new StringReader(stdin), stdout, stderr, templates);
        return new HeadlessRun(exit, stdout.ToString(), stderr.ToString());
    }
}
