/*
 * Checks a built release archive against the names and folders that ReleaseLayout defines,
 * gathering faults as lines of text instead of stopping at the first. Problems drives it: the file
 * name yields the system and version, the checksum is compared, the archive is read into a map
 * from path to file, and the system decides which entries must be there. CheckDesktopEntry and
 * CheckInfoPlist append to that same list and look files up through a delegate taking paths
 * relative to the top folder. PlistStrings turns the plist into the flat map CheckInfoPlist reads.
 * A name that does not fit or an archive that cannot be read ends the check early, because later
 * steps depend on both.
 */
using System.Xml.Linq;

namespace Brickfront.Packaging;

/// <summary>
/// Checks a release archive: one top folder of the expected name; the game's executable there, marked runnable;
/// LICENSE; for Linux a desktop entry whose command and icon are files of the archive and the install note; for macOS
/// an Info.plist that parses and names the bundle's identifier, this version, an executable that is in
/// <c>Contents/MacOS/</c> and an icon file in <c>Contents/Resources/</c>; and a <c>.sha256</c> beside it that matches.
/// </summary>
public static class ReleaseCheck
{
    /// <summary>Every fault found in <paramref name="archive"/> (named brickfront-VERSION-SYSTEM.*), none when it is sound.</summary>
    public static List<string> Problems(string archive)
    {
        var problems = new List<string>();
        var name = Path.GetFileName(archive);
        // Either extension is accepted for any system here, so that a wrong one gets a precise
        // message below: brickfront-1.2-linux-x64.zip gives linux-x64 and version 1.2, then is
        // reported because Linux expects .tar.gz.
        var system = ReleaseLayout.Systems.FirstOrDefault(s => name.EndsWith($"-{s}.tar.gz", StringComparison.Ordinal) || name.EndsWith($"-{s}.zip", StringComparison.Ordinal));
        if (system == null || !name.StartsWith("brickfront-", StringComparison.Ordinal))
            return [$"{name}: not a release archive's name (brickfront-VERSION-SYSTEM.tar.gz or .zip)"];
        // The last occurrence is the cut, so a version that itself contains the system's name
        // stays whole.
        var version = name["brickfront-".Length..name.LastIndexOf($"-{system}", StringComparison.Ordinal)];
        if (name != ReleaseLayout.ArchiveName(version, system)) problems.Add($"{name}: a {system} release is {ReleaseLayout.ArchiveName(version, system)}");

        // The file must be exactly the digest, two spaces, the archive's name and one line feed; a
        // Windows line ending or a second entry counts as a mismatch.
        var sums = archive + ".sha256";
        if (!File.Exists(sums)) problems.Add($"{name}: no {name}.sha256 beside it");
        else if (File.ReadAllText(sums) != $"{ReleaseArchive.Sha256(archive)}  {name}\n") problems.Add($"{name}.sha256 does not match the archive");

        Dictionary<string, ArchivedFile> files;
        try
        {
            files = ReleaseArchive.Read(archive);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or FormatException)
        {
            problems.Add($"{name}: cannot be read ({e.Message})");
            return problems;
        }
        // The trailing slash makes this match a whole folder name: a sibling that merely begins
        // with the same text is still outside.
        var top = ReleaseLayout.TopFolder(version, system) + "/";
        // Three strays at most are listed, so a wrongly rooted archive does not flood the report.
        foreach (var path in files.Keys.Where(p => !p.StartsWith(top, StringComparison.Ordinal)).Take(3))
            problems.Add($"{name}: {path} is outside the top folder {top}");

        // Reports the fault itself and returns presence alone: a file that is there but not
        // runnable still gives true, so its contents can be checked.
        bool Has(string path, bool runnable = false)
        {
            if (!files.TryGetValue(top + path, out var f)) problems.Add($"{name}: {top}{path} is missing");
            else if (runnable && !f.Executable) problems.Add($"{name}: {top}{path} is not marked runnable");
            return f != null;
        }
        // Call this only after Has returned true for the path; the indexer throws on a missing
        // entry.
        string Text(string path) => System.Text.Encoding.UTF8.GetString(files[top + path].Bytes);

        switch (system)
        {
            case ReleaseLayout.Linux:
                Has(ReleaseLayout.Binary, runnable: true);
                Has("LICENSE");
                Has("INSTALL.txt");
                if (Has("brickfront.desktop")) CheckDesktopEntry(Text("brickfront.desktop"), p => files.TryGetValue(top + p, out var f) ? f : null, name, problems);
                break;
            case ReleaseLayout.Windows:
                Has(ReleaseLayout.Binary + ".exe");
                Has("LICENSE");
                break;
            // The executable and icon are not demanded by fixed name here; CheckInfoPlist looks up
            // whatever names the plist gives.
            case ReleaseLayout.MacOS:
                Has("Contents/Resources/LICENSE");
                if (Has("Contents/Info.plist")) CheckInfoPlist(Text("Contents/Info.plist"), version, p => files.TryGetValue(top + p, out var f) ? f : null, name, problems);
                break;
        }
        return problems;
    }

    /// <summary>The desktop entry's command is the game's executable, at the top of the folder; its icon is there too.</summary>
    public static void CheckDesktopEntry(string text, Func<string, ArchivedFile?> file, string name, List<string> problems)
    {
        // Splitting at the first = keeps later ones in the value, and lines without one, such as
        // section headers, drop out. Sections are not told apart, and the first of a repeated key
        // wins; without the grouping, ToDictionary would throw on the repeat.
        var keys = text.Split('\n').Select(l => l.Split('=', 2)).Where(kv => kv.Length == 2).GroupBy(kv => kv[0].Trim()).ToDictionary(g => g.Key, g => g.First()[1].Trim());
        if (!text.StartsWith("[Desktop Entry]\n", StringComparison.Ordinal)) problems.Add($"{name}: brickfront.desktop does not start with [Desktop Entry]");
        if (keys.GetValueOrDefault("Type") != "Application") problems.Add($"{name}: brickfront.desktop is not of Type=Application");
        // Arguments are cut off at the first space: "Brickfront.Desktop --help" is looked up as
        // Brickfront.Desktop.
        var command = keys.GetValueOrDefault("Exec")?.Split(' ')[0];
        if (command == null) problems.Add($"{name}: brickfront.desktop has no Exec line");
        else if (file(command) is not { } binary) problems.Add($"{name}: brickfront.desktop runs {command}, which is not in the archive");
        else if (!binary.Executable) problems.Add($"{name}: brickfront.desktop runs {command}, which is not marked runnable");
        var icon = keys.GetValueOrDefault("Icon");
        if (icon == null || file(icon + ".png") == null) problems.Add($"{name}: brickfront.desktop's icon {icon}.png is not in the archive");
    }

    /// <summary>The plist parses as a property list and names the bundle, this version, its executable and its icon.</summary>
    public static void CheckInfoPlist(string text, string version, Func<string, ArchivedFile?> file, string name, List<string> problems)
    {
        Dictionary<string, string> keys;
        try
        {
            // Malformed XML and a wrong structure both end in one reported problem, since there
            // are then no keys to check.
            keys = PlistStrings(text);
        }
        catch (Exception e) when (e is System.Xml.XmlException or FormatException)
        {
            problems.Add($"{name}: Contents/Info.plist does not parse ({e.Message})");
            return;
        }
        if (keys.GetValueOrDefault("CFBundlePackageType") != "APPL") problems.Add($"{name}: Info.plist's CFBundlePackageType is not APPL");
        // Any non-empty identifier passes; it is not compared with ReleaseLayout.BundleIdentifier.
        if (string.IsNullOrEmpty(keys.GetValueOrDefault("CFBundleIdentifier"))) problems.Add($"{name}: Info.plist names no CFBundleIdentifier");
        // Both must equal the version taken from the archive's name character for character, so
        // 1.2 and 1.2.0 differ.
        foreach (var key in new[] { "CFBundleShortVersionString", "CFBundleVersion" })
            if (keys.GetValueOrDefault(key) != version) problems.Add($"{name}: Info.plist's {key} is {keys.GetValueOrDefault(key) ?? "missing"}, not {version}");
        var exe = keys.GetValueOrDefault("CFBundleExecutable");
        if (exe == null) problems.Add($"{name}: Info.plist names no CFBundleExecutable");
        else if (file("Contents/MacOS/" + exe) is not { } binary) problems.Add($"{name}: Info.plist's executable {exe} is not in Contents/MacOS/");
        else if (!binary.Executable) problems.Add($"{name}: Contents/MacOS/{exe} is not marked runnable");
        // The name may come with or without its extension: brickfront is looked up as
        // brickfront.icns. The length test precedes reading the four-byte signature, so a
        // truncated file is reported instead of throwing.
        var icon = keys.GetValueOrDefault("CFBundleIconFile");
        if (icon == null) problems.Add($"{name}: Info.plist names no CFBundleIconFile");
        else if (file("Contents/Resources/" + (Path.HasExtension(icon) ? icon : icon + ".icns")) is not { } icns) problems.Add($"{name}: Info.plist's icon {icon} is not in Contents/Resources/");
        else if (icns.Bytes.Length < 8 || System.Text.Encoding.ASCII.GetString(icns.Bytes, 0, 4) != "icns") problems.Add($"{name}: Contents/Resources/{icon} is not an icon file");
    }

    /// <summary>The string (and true/false) values of a property list's top dictionary, by key.</summary>
    public static Dictionary<string, string> PlistStrings(string text)
    {
        // The document type names Apple's DTD; it is not fetched.
        using var reader = System.Xml.XmlReader.Create(new StringReader(text), new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Ignore, XmlResolver = null });
        var doc = XDocument.Load(reader);
        var dict = doc.Root is { Name.LocalName: "plist" } root ? root.Element("dict") : null;
        if (dict == null) throw new FormatException("no <plist><dict> at the top");
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        // Direct children only, so the keys of a nested dictionary do not mix with the top ones.
        var items = dict.Elements().ToList();
        for (var i = 0; i < items.Count; i += 2)
        {
            // An odd count fails at the last key: with three elements, i is 2 and i + 1 reaches
            // the count.
            if (items[i].Name != "key" || i + 1 >= items.Count) throw new FormatException("a <dict> is <key> and value pairs");
            // A repeated key keeps its last value. True and false are empty elements, so their
            // name is stored; other types keep their markup, so an integer 1 never equals the
            // plain text 1.
            keys[items[i].Value] = items[i + 1].Name.LocalName switch
            {
                "string" => items[i + 1].Value,
                "true" or "false" => items[i + 1].Name.LocalName,
                _ => items[i + 1].ToString(),
            };
        }
        return keys;
    }
}
