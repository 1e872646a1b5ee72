/*
 * Checks how the maker's settings file is read and how its web address is handed to the system's
 * browser. Load writes the given texts into two temporary folders, one standing for the
 * executable's and one for the data folder, and returns the settings with the warnings raised. The
 * other half builds small programs with MakeProgram and inspects the start information from
 * DesktopApp.Opener without running anything.
 */
using Brickfront.Host.Platform;
using Brickfront.Runtime;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Desktop;

public sealed class MakerSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so no case sees
    /// another's files.
    /// </summary>
    private readonly TempFolder _exe = new("brickfront-maker-exe-");
    private readonly TempFolder _data = new("brickfront-maker-data-");

    public void Dispose()
    {
        _exe.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// A null text writes nothing but deletes nothing either: a file from an earlier call in the
    /// same test stays in place.
    /// </summary>
    private (MakerSettings Settings, List<string> Warnings) Load(string? besideExe, string? inData)
    {
        if (besideExe != null) File.WriteAllText(Path.Combine(_exe, MakerSettingsFile.FileName), besideExe);
        if (inData != null) File.WriteAllText(Path.Combine(_data, MakerSettingsFile.FileName), inData);
        var warnings = new List<string>();
        return (MakerSettingsFile.Load(_exe, _data, warnings.Add), warnings);
    }

    /// <summary>
    /// Each row gives the file's text, the address expected and a part of the warning, null when
    /// the file is accepted. Comments, a trailing comma and spaces around the address are allowed,
    /// while key names are case-sensitive. One bad entry voids the whole file: with the unknown
    /// "colour", even the good address beside it is dropped.
    /// </summary>
    [Theory]
    [InlineData("{ \"privacyPolicyUrl\": \"https://maker.example/p\" }", "https://maker.example/p", null)]
    [InlineData("{\n  // the maker's page\n  \"privacyPolicyUrl\": \" https://maker.example/p \",\n}", "https://maker.example/p", null)]
    [InlineData("{}", MakerSettings.DefaultPrivacyPolicyUrl, null)]
    [InlineData("{ \"privacyPolicyUrl\": 42 }", MakerSettings.DefaultPrivacyPolicyUrl, "must be text")]
    [InlineData("{ \"privacyPolicyUrl\": true }", MakerSettings.DefaultPrivacyPolicyUrl, "must be text")]
    [InlineData("{ \"privacyPolicyUrl\": null }", MakerSettings.DefaultPrivacyPolicyUrl, "has no value")]
    [InlineData("{ \"privacyPolicyUrl\": \"  \" }", MakerSettings.DefaultPrivacyPolicyUrl, "has no value")]
    [InlineData("{ \"privacyPolicyURL\": \"https://maker.example/p\" }", MakerSettings.DefaultPrivacyPolicyUrl, "unknown key \"privacyPolicyURL\"")]
    [InlineData("{ \"privacyPolicyUrl\": \"https://maker.example/p\", \"colour\": \"red\" }", MakerSettings.DefaultPrivacyPolicyUrl, "unknown key \"colour\"")]
    [InlineData("{ \"privacyPolicyUrl\": \"https://a.example/\", \"privacyPolicyUrl\": \"https://b.example/\" }", MakerSettings.DefaultPrivacyPolicyUrl, "given twice")]
    [InlineData("[\"https://maker.example/p\"]", MakerSettings.DefaultPrivacyPolicyUrl, "one JSON object")]
    [InlineData("privacyPolicyUrl = https://maker.example/p", MakerSettings.DefaultPrivacyPolicyUrl, "not valid JSON")]
    [InlineData("", MakerSettings.DefaultPrivacyPolicyUrl, "not valid JSON")]
    public void A_settings_file_is_taken_whole_or_ignored_with_one_warning_that_says_why(string text, string url, string? problem)
    {
        var (settings, warnings) = Load(text, null);
        Assert.Equal(url, settings.PrivacyPolicyUrl);
        if (problem == null)
        {
            Assert.Empty(warnings);
            return;
        }
        // Exactly one warning, which must name the cause, the file and the fact that defaults are
        // used.
        var warning = Assert.Single(warnings);
        Assert.Contains(problem, warning);
        Assert.Contains(MakerSettingsFile.FileName, warning);
        Assert.Contains("defaults", warning);
    }

    [Fact]
    public void The_data_folders_file_overrides_the_one_beside_the_executable_and_a_bad_override_leaves_it()
    {
        // The order of these calls matters. The second leaves its file beside the executable, so
        // the third shows the data folder winning over it, and the last falls back to exe.example
        // instead of the built-in default.
        Assert.Equal(MakerSettings.DefaultPrivacyPolicyUrl, Load(null, null).Settings.PrivacyPolicyUrl);
        Assert.Equal("https://exe.example/", Load("{ \"privacyPolicyUrl\": \"https://exe.example/\" }", null).Settings.PrivacyPolicyUrl);
        Assert.Equal("https://data.example/", Load(null, "{ \"privacyPolicyUrl\": \"https://data.example/\" }").Settings.PrivacyPolicyUrl);
        var (settings, warnings) = Load(null, "{ \"privacyPolicyUrl\": 1 }");
        Assert.Equal("https://exe.example/", settings.PrivacyPolicyUrl);
        Assert.Single(warnings);
    }

    [Fact]
    public void An_oversized_file_is_not_read()
    {
        // The filler alone is as long as the limit, and the JSON around it takes the file past it.
        // The text is otherwise valid, so size is the one ground for refusal.
        var (settings, warnings) = Load("{ \"privacyPolicyUrl\": \"https://x.example/" + new string('a', MakerSettingsFile.MaxBytes) + "\" }", null);
        Assert.Equal(MakerSettings.DefaultPrivacyPolicyUrl, settings.PrivacyPolicyUrl);
        Assert.Contains("larger than", Assert.Single(warnings));
    }

    [Fact]
    public void The_file_shipped_beside_the_game_is_valid_and_names_the_default_address()
    {
        var warnings = new List<string>();
        var shipped = MakerSettingsFile.Load(AppContext.BaseDirectory, null, warnings.Add);
        // A missing file would give the default address as well, so this check shows that there
        // was a file to read.
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, MakerSettingsFile.FileName)));
        Assert.Empty(warnings);
        Assert.Equal(MakerSettings.DefaultPrivacyPolicyUrl, shipped.PrivacyPolicyUrl);
        Assert.True(WebAddress.IsOpenable(shipped.PrivacyPolicyUrl));
    }

    [Fact]
    public void The_browser_gets_the_address_as_one_argument_with_no_shell()
    {
        // Both & and ; would split a command in a shell, so the address must come through
        // unchanged as a single argument.
        const string url = "https://maker.example/privacy?a=1&b=2;x";
        using var bin = new TempFolder("brickfront-bin-");
        var opener = MakeProgram(bin, DesktopApp.OpenerName);
        var start = DesktopApp.Opener(url, bin)!;
        if (OperatingSystem.IsWindows())
        {
            // On Windows the address itself is what gets started, and the shell's association
            // picks the browser.
            Assert.Equal(url, start.FileName);
            return;
        }
        Assert.False(start.UseShellExecute);
        Assert.Equal(opener, start.FileName);
        Assert.Equal([url], start.ArgumentList);
        // ProcessStartInfo accepts either Arguments or ArgumentList when starting, not both.
        Assert.Empty(start.Arguments);
    }

    /// <summary>An executable file named <paramref name="name"/> in <paramref name="folder"/>; its full path.</summary>
    private static string MakeProgram(string folder, string name, bool executable = true)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, "#!/bin/sh\nexit 0\n");
        // A newly written file has no execute permission on Unix, so it is set here, or left out
        // for the case that must be passed over. The call is not supported on Windows.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, executable ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute : UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return path;
    }

    /// <summary>PATH values (folders by name, joined by the system's separator) and the folder whose opener is started, or null for none.</summary>
    public static TheoryData<string[], string?> SearchPaths => new()
    {
        { ["bin"], "bin" },
        { ["", "bin"], "bin" }, // an empty entry means the current folder: passed over
        { [".", "bin"], "bin" },
        { ["relative/bin", "bin"], "bin" },
        { ["not-executable", "bin"], "bin" },
        { ["empty", "bin", "later"], "bin" },
        { ["."], null },
        { ["", "relative/bin"], null },
        { [], null },
    };

    [Theory]
    [MemberData(nameof(SearchPaths))]
    public void The_opener_is_started_by_its_full_path_from_the_absolute_folders_of_PATH_only(string[] entries, string? chosen)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Windows opens addresses through the shell's association, with no program named");
        using var root = new TempFolder("brickfront-path-");
        MakeProgram(Path.Combine(root, "bin"), DesktopApp.OpenerName);
        MakeProgram(Path.Combine(root, "later"), DesktopApp.OpenerName);
        MakeProgram(Path.Combine(root, "not-executable"), DesktopApp.OpenerName, executable: false);
        Directory.CreateDirectory(Path.Combine(root, "empty"));
        // Empty, "." and relative entries go in as they are; the other names become full paths
        // under the temporary root.
        var searchPath = string.Join(Path.PathSeparator, entries.Select(e => e is "" or "." || e.StartsWith("relative", StringComparison.Ordinal) ? e : Path.Combine(root, e)));

        var start = DesktopApp.Opener("https://maker.example/privacy", searchPath);

        // The "later" folder holds an opener too, so its row shows that the first usable folder
        // wins. Where none is usable, no start information is returned and both sides are null.
        Assert.Equal(chosen == null ? null : Path.Combine(root, chosen, DesktopApp.OpenerName), start?.FileName);
        if (start != null) Assert.True(Path.IsPathFullyQualified(start.FileName));
    }
}
