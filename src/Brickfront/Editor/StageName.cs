using Brickfront.Runtime;

namespace Brickfront.Editor;

/// <summary>
/// The rules for the name a player types for a custom stage, and the file name it is kept under. A name is 1 to
/// <see cref="MaxLength"/> characters of letters, digits, spaces, '-' and '_' (ASCII, what the game's font draws),
/// with at least one letter or digit. The file name is the name in lower case with every run of spaces, '-' and
/// '_' turned into one '-', plus ".txt": it can never hold a separator, a dot or a drive, so it cannot leave the
/// stages folder.
/// </summary>
public static class StageName
{
    public const int MaxLength = 20;
    public const string Extension = IStageFolder.Extension;

    /// <summary>Names that Windows keeps for devices, whatever follows them; refused everywhere alike.</summary>
    private static readonly string[] DeviceNames =
    {
        "con", "prn", "aux", "nul",
        "com1", "com2", "com3", "com4", "com5", "com6", "com7", "com8", "com9",
        "lpt1", "lpt2", "lpt3", "lpt4", "lpt5", "lpt6", "lpt7", "lpt8", "lpt9",
    };

    /// <summary>Whether a typed character may stand in a name.</summary>
    public static bool Allowed(char c) => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or ' ' or '-' or '_';

    /// <summary>
    /// Checks a typed name. On success <paramref name="name"/> is the name trimmed and <paramref name="fileName"/> its
    /// file; otherwise <paramref name="problem"/> says, in one line, what is wrong.
    /// </summary>
    public static bool TryCheck(string? typed, out string name, out string fileName, out string problem)
    {
        name = (typed ?? "").Trim();
        fileName = "";
        problem = "";
        if (name.Length == 0)
        {
            problem = "type a name for the stage";
            return false;
        }
        if (name.Length > MaxLength)
        {
            problem = $"a name has at most {MaxLength} characters";
            return false;
        }
        foreach (var c in name)
            if (!Allowed(c))
            {
                problem = "a name holds only letters, digits, spaces, - and _";
                return false;
            }
        var slug = Slug(name);
        if (slug.Length == 0)
        {
            problem = "a name needs a letter or a digit";
            return false;
        }
        if (Array.IndexOf(DeviceNames, slug) >= 0)
        {
            problem = $"\"{name}\" cannot be used as a name";
            return false;
        }
        fileName = slug + Extension;
        return true;
    }

    private static string Slug(string name)
    {
        var sb = new System.Text.StringBuilder(name.Length);
        var dash = false;
        foreach (var c in name)
        {
            if (c is ' ' or '-' or '_')
            {
                dash = sb.Length > 0;
                continue;
            }
            if (dash) sb.Append('-');
            dash = false;
            sb.Append(char.ToLowerInvariant(c));
        }
        return sb.ToString();
    }
}
