using System.Globalization;

namespace Brickfront.Host.Platform;

/// <summary>What a game-over screen's player does in a headless online game.</summary>
public enum GameOverChoice
{
    /// <summary>Nothing: the screen waits.</summary>
    Wait,
    /// <summary>Presses RESTART.</summary>
    Restart,
    /// <summary>Presses MAIN MENU, leaving the online game.</summary>
    Leave,
}

/// <summary>
/// Test only (<c>--test-plan</c>, not in the usage): what this side's player of a headless online game does besides
/// the bot's steering, each at a frame of the shared game: "pause@120", "resume@300", "leave@400" (the pause panel's
/// or game-over screen's MAIN MENU), "gameover=restart" or "gameover=leave", "vanish@900" (the process ends at once,
/// saying nothing, as a crash would), "version=0.0.1" (the version this side offers), separated by commas.
/// </summary>
public sealed record OnlineTestPlan
{
    public int? PauseAt { get; init; }
    public int? ResumeAt { get; init; }
    public int? LeaveAt { get; init; }
    public int? VanishAt { get; init; }
    public GameOverChoice AtGameOver { get; init; }
    public string? Version { get; init; }

    /// <summary>Reads a plan; null with <paramref name="error"/> set when a part cannot be read.</summary>
    public static OnlineTestPlan? Parse(string text, out string? error)
    {
        error = null;
        var plan = new OnlineTestPlan();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int at = part.IndexOf('@'), eq = part.IndexOf('=');
            if (at > 0)
            {
                if (!int.TryParse(part[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
                    return Bad(part, out error);
                switch (part[..at])
                {
                    case "pause": plan = plan with { PauseAt = frame }; break;
                    case "resume": plan = plan with { ResumeAt = frame }; break;
                    case "leave": plan = plan with { LeaveAt = frame }; break;
                    case "vanish": plan = plan with { VanishAt = frame }; break;
                    default: return Bad(part, out error);
                }
            }
            else if (eq > 0 && part[..eq] == "gameover" && Enum.TryParse<GameOverChoice>(part[(eq + 1)..], ignoreCase: true, out var choice))
                plan = plan with { AtGameOver = choice };
            else if (eq > 0 && part[..eq] == "version" && part.Length - eq - 1 is > 0 and <= 32)
                plan = plan with { Version = part[(eq + 1)..] };
            else return Bad(part, out error);
        }
        return plan;
    }

    private static OnlineTestPlan? Bad(string part, out string? error)
    {
        error = $"--test-plan cannot read '{part}'";
        return null;
    }
}
