using System.Globalization;
using Brickfront.State;

namespace Brickfront.Host.Input;

/// <summary>What a pointer does to an on-screen button named by its operation: press it, let go of it, or both.</summary>
public enum PointerAction { Press, Release, Click }

/// <summary>How the offline ad provider is driven: the answer to each kind's loads, the player's close, a reward, the delay, the network.</summary>
public enum AdsAction
{
    InterstitialReady, InterstitialFail, InterstitialPending, RewardedReady, RewardedFail, RewardedPending,
    Close, Reward, Delay, NetworkOn, NetworkOff,
}

/// <summary>The rules the inputs share, whether a script, the window or a replay gives them.</summary>
public static class InputCommands
{
    /// <summary>The settings key that stands for every key: deleting it deletes all the settings.</summary>
    public const string AllPrefKeys = "*";

    /// <summary>The pseudo-field of <c>set</c> that chooses one or two players (not part of the shared state).</summary>
    public const string TeamField = "players";

    /// <summary>How far from the battlefield's centre a clone may be placed: far beyond any battlefield, near enough for the physics.</summary>
    public const double MaxCloneCoordinate = 1000;

    /// <summary>The largest rotation a clone takes, in degrees either way (ten turns).</summary>
    public const double MaxCloneAngle = 3600;

    /// <summary>Why a clone cannot be placed at (<paramref name="x"/>, <paramref name="y"/>) turned by <paramref name="angle"/>, or null when it can (a typo of an exponent, say, is refused).</summary>
    public static string? PlaceProblem(double x, double y, double angle)
    {
        if (Math.Abs(x) > MaxCloneCoordinate || Math.Abs(y) > MaxCloneCoordinate)
            return $"clone takes a place from -{MaxCloneCoordinate} to {MaxCloneCoordinate} on each axis, not ({x.ToString("R", CultureInfo.InvariantCulture)}, {y.ToString("R", CultureInfo.InvariantCulture)})";
        if (Math.Abs(angle) > MaxCloneAngle)
            return $"clone takes an angle from -{MaxCloneAngle} to {MaxCloneAngle} degrees, not {angle.ToString("R", CultureInfo.InvariantCulture)}";
        return null;
    }

    /// <summary>Why <paramref name="value"/> cannot be given to the shared-state field <paramref name="field"/>, or null when it can.</summary>
    public static string? SetProblem(string field, string value)
    {
        if (field == TeamField) return value is "1" or "2" ? null : $"{field} needs 1 or 2, not '{value}'";
        if (!SV.HasField(field)) return $"unknown shared-state field '{field}'";
        var type = typeof(SV).GetField(field)!.FieldType;
        var inv = CultureInfo.InvariantCulture;
        if (type == typeof(int))
            return int.TryParse(value, NumberStyles.AllowLeadingSign, inv, out _) ? null : $"{field} needs a 32-bit whole number, not '{value}'";
        if (type == typeof(float))
            return float.TryParse(value, NumberStyles.Float, inv, out var f) && float.IsFinite(f) ? null : $"{field} needs a number, not '{value}'";
        return value is "true" or "false" ? null : $"{field} needs true or false, not '{value}'";
    }
}
