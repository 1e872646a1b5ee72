using Brickfront.Runtime;

namespace Brickfront.Editor;

/// <summary>How a custom stage file stands.</summary>
public enum CustomStageState
{
    /// <summary>Passes the stage rules: it can be played.</summary>
    Valid,

    /// <summary>Reads as a stage but breaks a rule: it can be edited, not played.</summary>
    Draft,

    /// <summary>Cannot be read as a stage at all: listed so the player sees it, never opened.</summary>
    Broken,
}

/// <summary>One file of the custom stages folder as the Custom page lists it.</summary>
public sealed record CustomStage(string FileName, string Name, DateTime ModifiedUtc, CustomStageState State, string Message, StageDraft? Draft)
{
    /// <summary>A draft's broken rule in the player's words (see <see cref="StageRules.InPlayersWords"/>); else the message.</summary>
    public string Said { get; init; } = Message;
}

/// <summary>
/// The custom stages: listing (each file read and judged by the stage reader; a file that cannot be read is listed
/// as broken, never thrown), saving under a typed name, duplicating and deleting.
/// </summary>
public sealed class CustomStageStore
{
    public CustomStageStore(IStageFolder folder) => Folder = folder;

    public IStageFolder Folder { get; }

    /// <summary>Every stage file, in file-name order.</summary>
    public IReadOnlyList<CustomStage> List()
    {
        IReadOnlyList<(string fileName, DateTime modifiedUtc)> files;
        try
        {
            files = Folder.List();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<CustomStage>();
        }
        var list = new List<CustomStage>(files.Count);
        foreach (var (file, when) in files) list.Add(Judge(file, when));
        return list;
    }

    /// <summary>The stage kept in <paramref name="fileName"/>, judged afresh, or null when there is no such file.</summary>
    public CustomStage? Find(string fileName)
    {
        foreach (var s in List())
            if (s.FileName == fileName) return s;
        return null;
    }

    /// <summary>
    /// Saves a draft under a typed name. <paramref name="replacing"/> is the file the draft was opened from (null for
    /// a new stage): saving under a name whose file belongs to another stage is refused rather than overwriting it,
    /// and a stage renamed on save leaves its old file. Returns the file written, or null with <paramref name="problem"/>.
    /// </summary>
    public string? Save(string typedName, StageDraft draft, string? replacing, out string problem)
    {
        if (!StageName.TryCheck(typedName, out var name, out var file, out problem)) return null;
        try
        {
            if (file != replacing && Folder.Exists(file))
            {
                problem = $"a custom stage is already named \"{name}\"";
                return null;
            }
            Folder.Write(file, StageText.Write(name, draft));
            if (replacing != null && replacing != file) Folder.Delete(replacing);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "could not save: " + e.Message;
            return null;
        }
        problem = "";
        return file;
    }

    /// <summary>Copies a readable stage under the first free name "NAME 2", "NAME 3", …; returns the new file or null.</summary>
    public string? Duplicate(string fileName)
    {
        var stage = Find(fileName);
        if (stage?.Draft == null) return null;
        var name = FreeName(stage.Name, 2);
        return name == null ? null : Save(name, stage.Draft, null, out _);
    }

    /// <summary>The stem for a stage saved without a name.</summary>
    public const string UnnamedStem = "My stage";

    /// <summary>
    /// The first of "STEM N", "STEM N+1", … (cut to fit the longest name) whose file is free, or null; a stem that is
    /// no good name gives way to <see cref="UnnamedStem"/>.
    /// </summary>
    public string? FreeName(string stem, int from = 1)
    {
        if (!StageName.TryCheck(stem, out stem, out _, out _)) stem = UnnamedStem;
        for (var n = from; n < 1000; n++)
        {
            var suffix = " " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var candidate = (stem.Length + suffix.Length > StageName.MaxLength ? stem[..(StageName.MaxLength - suffix.Length)].TrimEnd() : stem) + suffix;
            if (StageName.TryCheck(candidate, out _, out var file, out _) && !Folder.Exists(file)) return candidate;
        }
        return null;
    }

    /// <summary>Deletes a stage file; returns whether one was deleted.</summary>
    public bool Delete(string fileName)
    {
        try
        {
            return Folder.Delete(fileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private CustomStage Judge(string file, DateTime when)
    {
        string text;
        try
        {
            text = Folder.Read(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new CustomStage(file, file, when, CustomStageState.Broken, "cannot be read: " + e.Message, null);
        }
        if (text.Length > StageText.MaxFileLength)
            return new CustomStage(file, file, when, CustomStageState.Broken, $"the file is larger than {StageText.MaxFileLength / 1024} KB", null);
        var result = StageText.Read(file, text, out var draft);
        var name = result.Name.Length > 0 ? result.Name : file[..^StageName.Extension.Length];
        if (result.Ok) return new CustomStage(file, name, when, CustomStageState.Valid, "", draft);
        var message = result.Errors[0].Message;
        return draft == null
            ? new CustomStage(file, file, when, CustomStageState.Broken, StageText.Describe(result.Errors[0]), null)
            : new CustomStage(file, name, when, CustomStageState.Draft, message, draft) { Said = StageRules.InPlayersWords(result.Errors[0]) };
    }
}
