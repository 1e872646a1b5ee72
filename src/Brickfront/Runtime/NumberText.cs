using System.Globalization;

namespace Brickfront.Runtime;

/// <summary>
/// The invariant decimal text of whole numbers shown on screen (score, level), made once per value and shared, so a
/// label that follows a changing count does not make a new string each time it changes. Only so many values are kept;
/// beyond them the text is made afresh.
/// </summary>
public static class NumberText
{
    private const int MaxKept = 4096;
    private static readonly Dictionary<int, string> Kept = new();

    /// <summary>The text of <paramref name="value"/>, as <c>value.ToString(CultureInfo.InvariantCulture)</c> gives it.</summary>
    public static string Of(int value)
    {
        lock (Kept)
        {
            if (Kept.TryGetValue(value, out var text)) return text;
            text = value.ToString(CultureInfo.InvariantCulture);
            if (Kept.Count < MaxKept) Kept[value] = text;
            return text;
        }
    }
}
