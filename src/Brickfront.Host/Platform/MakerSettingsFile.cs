using System.Text.Json;
using Brickfront.Runtime;

namespace Brickfront.Host.Platform;

/// <summary>
/// Reads the maker's settings (<see cref="MakerSettings"/>) from <see cref="FileName"/>: first the one shipped beside
/// the executable, then one in the data folder, whose keys override. The file is one JSON object of text values under
/// the known keys (<c>{ "privacyPolicyUrl": "https://…" }</c>); comments and trailing commas are allowed. A missing
/// file changes nothing. A file that is not such an object, or that holds an unknown key, a value that is not text, or
/// an empty value, is ignored as a whole with one warning that says what is wrong.
/// </summary>
public static class MakerSettingsFile
{
    public const string FileName = "maker-settings.json";

    /// <summary>A settings file is a few lines; anything this large is not one.</summary>
    public const int MaxBytes = 64 * 1024;

    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 8,
    };

    /// <summary>The settings from the file beside the executable, then the one in <paramref name="dataDir"/> (if any).</summary>
    public static MakerSettings Load(string executableDir, string? dataDir, Action<string> warn)
    {
        var settings = MakerSettings.Defaults;
        settings = ReadInto(settings, Path.Combine(executableDir, FileName), warn);
        if (dataDir != null) settings = ReadInto(settings, Path.Combine(dataDir, FileName), warn);
        return settings;
    }

    /// <summary><paramref name="settings"/> with the values of the file at <paramref name="path"/> laid over them.</summary>
    public static MakerSettings ReadInto(MakerSettings settings, string path, Action<string> warn)
    {
        string text;
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path)) return settings;
            // Only a regular file is read, opened without waiting: a named pipe or a device there is refused.
            text = SafeFile.ReadAllText(path, MaxBytes);
        }
        catch (FileNotFoundException)
        {
            return settings; // a link to nothing
        }
        catch (RefusedFileException e) when (e.TooLarge)
        {
            warn($"maker settings {path} ignored: the file is larger than {MaxBytes / 1024} KB; using the defaults");
            return settings;
        }
        catch (RefusedFileException e)
        {
            warn($"maker settings {path} ignored: {e.Reason}; using the defaults");
            return settings;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            warn($"maker settings {path} ignored: it cannot be read ({e.Message}); using the defaults");
            return settings;
        }

        var problems = new List<string>();
        var result = Parse(settings, text, problems);
        if (problems.Count == 0) return result;
        warn($"maker settings {path} ignored: {string.Join("; ", problems)}; using the defaults");
        return settings;
    }

    /// <summary>Applies the text of a settings file; every problem found is added to <paramref name="problems"/>.</summary>
    public static MakerSettings Parse(MakerSettings settings, string text, List<string> problems)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            problems.Add($"it is not valid JSON ({e.Message})");
            return settings;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add("it must hold one JSON object, { \"key\": \"value\", … }");
                return settings;
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                var name = property.Name;
                var key = MakerSettings.Find(name);
                if (key == null)
                {
                    problems.Add($"unknown key \"{name}\" (known: {string.Join(", ", MakerSettings.Keys.Select(k => k.Name))})");
                    continue;
                }
                if (!seen.Add(name))
                {
                    problems.Add($"\"{name}\" is given twice");
                    continue;
                }
                var value = property.Value;
                switch (value.ValueKind)
                {
                    case JsonValueKind.String when !string.IsNullOrWhiteSpace(value.GetString()):
                        try
                        {
                            settings = key.Apply(settings, value.GetString()!.Trim());
                        }
                        catch (FormatException e)
                        {
                            problems.Add($"\"{name}\" {e.Message}");
                        }
                        break;
                    case JsonValueKind.String or JsonValueKind.Null:
                        problems.Add($"\"{name}\" has no value");
                        break;
                    default:
                        problems.Add($"\"{name}\" must be text in double quotes, not {Describe(value.ValueKind)}");
                        break;
                }
            }
            return settings;
        }
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => kind.ToString(),
    };
}
