/*
 * Builds a benchmark's one-line JSON result and reduces its samples to figures. JsonLine appends
 * each pair to one buffer, so call order sets key order, and ToString closes the object. Stats
 * holds no state and works on lists its callers pass.
 */
using System.Globalization;
using System.Text;

namespace Brickfront.Bench;

/// <summary>One JSON object on one line: the benchmark's result for one case, keys in the order they are added.</summary>
internal sealed class JsonLine
{
    private readonly StringBuilder _text = new("{");

    public JsonLine(string caseName) => Add("case", caseName);

    public JsonLine Add(string key, string value)
    {
        Key(key);
        _text.Append('"');
        foreach (var c in value)
        {
            if (c is '"' or '\\') _text.Append('\\');
            _text.Append(c);
        }
        _text.Append('"');
        return this;
    }

    public JsonLine Add(string key, double value, int decimals = 2)
    {
        Key(key);
        // JSON has no NaN or infinity, so those become null.
        _text.Append(double.IsFinite(value) ? Math.Round(value, decimals).ToString(CultureInfo.InvariantCulture) : "null");
        return this;
    }

    public JsonLine Add(string key, long value)
    {
        Key(key);
        _text.Append(value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    private void Key(string key)
    {
        // A length over 1 means a pair already follows the opening brace.
        if (_text.Length > 1) _text.Append(',');
        _text.Append('"').Append(key).Append("\":");
    }

    /// <summary>
    /// The buffer itself stays open, so pairs can still be added afterwards.
    /// </summary>
    public override string ToString() => _text.ToString() + "}";
}

/// <summary>Percentiles of a set of samples (nearest rank).</summary>
internal static class Stats
{
    public static double Percentile(List<double> samples, double p)
    {
        if (samples.Count == 0) return 0;
        // Reorders the caller's own list.
        samples.Sort();
        // Five samples at p = 50 give ceil(2.5) - 1 = 2, the third smallest; p = 0 gives -1, which
        // the clamp lifts to 0.
        var rank = (int)Math.Ceiling(p / 100.0 * samples.Count) - 1;
        return samples[Math.Clamp(rank, 0, samples.Count - 1)];
    }

    public static double Median(List<double> samples) => Percentile(samples, 50);

    public static double PeakWorkingSetMB()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        self.Refresh();
        return self.PeakWorkingSet64 / (1024.0 * 1024.0);
    }
}
