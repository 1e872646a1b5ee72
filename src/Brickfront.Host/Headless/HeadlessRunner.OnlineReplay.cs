using System.Globalization;
using Brickfront.Host.Online;
using Brickfront.Host.Replay;
using Brickfront.State;

namespace Brickfront.Host.Headless;

public sealed partial class HeadlessRunner
{
    /// <summary>
    /// Plays the inputs an online game wrote at a desync from the same start, alone: prints the state hash at the frame
    /// where the two games differed, beside the hashes both sides had there, then the final dump. The side whose hash
    /// the replay reaches played true; the other went out of step.
    /// </summary>
    /// <summary>The text of <paramref name="path"/> when it is an online game's replay; null for anything else (read as a replay of a run).</summary>
    private static string? OnlineReplayText(string path)
    {
        // Read as every replay is (a regular file only, never waiting on a pipe); anything wrong is left to that reader.
        try
        {
            using var reader = new StreamReader(Runtime.SafeFile.OpenRead(path, MaxReplayBytes));
            if (reader.ReadLine() != OnlineReplay.Magic) return null;
            return OnlineReplay.Magic + "\n" + reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private int RunOnlineReplay(string path, string text)
    {
        var lines = text.Split('\n');
        var header = new Dictionary<string, string>();
        int i = 1;
        for (; i < lines.Length && header.Count < 9; i++)
        {
            var line = lines[i];
            int space = line.IndexOf(' ');
            if (space <= 0 || !char.IsLetter(line[0])) break;
            header[line[..space]] = line[(space + 1)..];
        }
        var inv = CultureInfo.InvariantCulture;
        if (!header.TryGetValue("version", out var version) || !header.TryGetValue("seed", out var seedText) || !ulong.TryParse(seedText, NumberStyles.None, inv, out var seed)
            || !header.TryGetValue("stage", out var stageText) || !int.TryParse(stageText, NumberStyles.None, inv, out var stage) || stage > 50
            || !header.TryGetValue("frames", out var framesText) || !int.TryParse(framesText, NumberStyles.None, inv, out var frames) || frames <= 0
            || !header.TryGetValue("desync", out var desyncText) || !int.TryParse(desyncText, NumberStyles.AllowLeadingSign, inv, out var desync))
            return Refuse($"{path}:{i + 1}: the online replay's header is broken");
        if (version != ReplayHeader.GameVersion)
            return Refuse($"{path}:2: this online replay was written by version {version} of the game; this is version {ReplayHeader.GameVersion}");
        var p1 = new ushort[frames];
        var p2 = new ushort[frames];
        for (int f = 0; f < frames; f++, i++)
        {
            var parts = i < lines.Length ? lines[i].Split(' ') : [];
            if (parts.Length != 2 || !ushort.TryParse(parts[0], NumberStyles.AllowHexSpecifier, inv, out p1[f]) || !ushort.TryParse(parts[1], NumberStyles.AllowHexSpecifier, inv, out p2[f]))
                return Refuse($"{path}:{i + 1}: frame {f} needs two inputs in hexadecimal");
        }
        return WithDataFolder(playersFolderUntouched: true, run: prefs =>
        {
            Boot(prefs, seed, SceneIndex.MainMenu, bot: false, windowControls: false, recorder: null);
            var settings = new OnlineSettings(stage, frames);
            header.TryGetValue("player", out var playerText);
            EngineLockstep.Prepare(settings, playerText == "2" ? 1 : 0);
            _engine.LoadSceneNow(settings.Scene);
            var sim = new EngineLockstep(_engine, _audio);
            for (int f = 0; f < frames; f++)
            {
                sim.StepFrame(f, p1[f], p2[f]);
                if (f == desync)
                {
                    var hash = sim.StateHash().ToString("x16", inv);
                    header.TryGetValue("hash", out var own);
                    header.TryGetValue("peerhash", out var peer);
                    _err.Write($"frame {f}: this replay's state hash is {hash}; the side that wrote it had {own ?? "?"}, the other side {peer ?? "?"}\n");
                }
            }
            _out.Write(_dump.WriteLine(takeSounds: false));
            _out.Write('\n');
            _out.Flush();
            return ExitOk;
        });
    }
}
