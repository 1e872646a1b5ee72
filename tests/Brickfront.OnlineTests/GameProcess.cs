using System.Diagnostics;
using System.Text;

namespace Brickfront.Tests.Online;

/// <summary>The game run as a child process (headless), its output gathered as it comes.</summary>
sealed class GameProcess : IDisposable
{
    readonly Process process;
    readonly StringBuilder stdout = new(), stderr = new();

    public GameProcess(params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Brickfront.Desktop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.Append(e.Data).Append('\n'); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.Append(e.Data).Append('\n'); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Out { get { lock (stdout) return stdout.ToString(); } }
    public string Err { get { lock (stderr) return stderr.ToString(); } }
    public string[] OutLines => Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Waits for a line of standard error that starts with <paramref name="prefix"/>; null when none came in time.</summary>
    public string? WaitForErrLine(string prefix, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var line = Err.Split('\n').FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
            if (line != null) return line;
            if (process.HasExited) return null;
            Thread.Sleep(20);
        }
        return null;
    }

    /// <summary>The port a hosting game printed.</summary>
    public int HostPort()
    {
        var line = WaitForErrLine("hosting on port ", 20) ?? throw new InvalidOperationException("the host did not start: " + Err);
        return int.Parse(line["hosting on port ".Length..], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Waits for the exit; its status, or null when it did not end in time (then it is killed).</summary>
    public int? Exit(double seconds)
    {
        if (process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            process.WaitForExit();
            return process.ExitCode;
        }
        Kill();
        return null;
    }

    /// <summary>Ends the process at once, as kill -9 does.</summary>
    public void Kill()
    {
        try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }

    static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
}
