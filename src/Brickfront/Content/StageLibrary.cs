namespace Brickfront.Content;

/// <summary>A stage map that cannot be played; the message lists every fault as "file:line:column: what".</summary>
public sealed class StageMapException : Exception
{
    public StageMapException(IReadOnlyList<StageMapError> errors)
        : base("the stage maps are broken:\n" + string.Join("\n", errors))
    {
        Errors = errors;
    }

    public IReadOnlyList<StageMapError> Errors { get; }
}

/// <summary>
/// The fifty built-in stages, read from the map files embedded in the library (Content/Stages/stage01.txt to
/// stage50.txt). They are read and checked once, at start-up; a broken file stops the game with its faults.
/// </summary>
public static class StageLibrary
{
    public const int StageCount = 50;

    private static readonly Lazy<StageLayout[]> All = new(LoadAll);

    /// <summary>The file name of stage <paramref name="number"/>: "stage01.txt" … "stage50.txt".</summary>
    public static string FileName(int number) => $"stage{number:00}.txt";

    /// <summary>The layout of stage <paramref name="number"/> (1 to 50).</summary>
    public static StageLayout Stage(int number)
    {
        if (number is < 1 or > StageCount) throw new ArgumentOutOfRangeException(nameof(number), number, "the stages are 1 to 50");
        return All.Value[number];
    }

    /// <summary>Reads and checks all fifty maps; throws <see cref="StageMapException"/> naming every fault.</summary>
    public static void Check() => _ = All.Value;

    /// <summary>The text of a built-in map file, or null when the library holds no such file.</summary>
    public static string? Text(string fileName)
    {
        using var stream = typeof(StageLibrary).Assembly.GetManifestResourceStream(ResourcePrefix + fileName);
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Reads every built-in map and returns the faults found (none when all fifty are sound).</summary>
    public static IReadOnlyList<StageMapError> Validate() => Read(out _);

    private const string ResourcePrefix = "Brickfront.Stages.";

    private static StageLayout[] LoadAll()
    {
        var errors = Read(out var layouts);
        if (errors.Count > 0) throw new StageMapException(errors);
        return layouts;
    }

    private static List<StageMapError> Read(out StageLayout[] layouts)
    {
        layouts = new StageLayout[StageCount + 1];
        var errors = new List<StageMapError>();
        for (var n = 1; n <= StageCount; n++)
        {
            var file = FileName(n);
            var text = Text(file);
            if (text == null)
            {
                errors.Add(new StageMapError(file, 1, 1, "the map file is missing from the game"));
                continue;
            }
            var result = StageMapReader.Read(file, text);
            errors.AddRange(result.Errors);
            if (result.Layout != null) layouts[n] = result.Layout;
        }
        var extra = typeof(StageLibrary).Assembly.GetManifestResourceNames()
            .Where(r => r.StartsWith(ResourcePrefix, StringComparison.Ordinal))
            .Select(r => r[ResourcePrefix.Length..])
            .Where(f => !Enumerable.Range(1, StageCount).Any(n => FileName(n) == f));
        foreach (var f in extra) errors.Add(new StageMapError(f, 1, 1, "not a stage of the game: the files are stage01.txt to stage50.txt"));
        return errors;
    }
}
