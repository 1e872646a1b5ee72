/*
 * Checks that one number, the Version element of Directory.Build.props, is what the built game,
 * its --version option and the changelog show. SetVersion reads the file again for each test, so
 * raising the version needs a new changelog entry but no edit here.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Brickfront.Desktop;

namespace Brickfront.Tests.Desktop;

/// <summary>The game's version is set in one place and every place that shows it agrees.</summary>
public class VersionTests
{
    private static string SetVersion()
    {
        var props = XDocument.Load(Path.Combine(Repository.Root, "Directory.Build.props"));
        // Single throws on no Version element and on a second one, so the number cannot be defined
        // twice.
        var version = props.Descendants("Version").Single().Value.Trim();
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
        return version;
    }

    [Fact]
    public void The_build_carries_the_version_set_in_the_build_properties() =>
        Assert.Equal(SetVersion(), WindowedGame.Version);

    [Fact]
    public void The_version_option_prints_the_version_and_exits_at_once()
    {
        var before = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        int status;
        try
        {
            status = Program.Main(["--version"]);
        }
        finally
        {
            // Console.Out belongs to the whole process, so it is put back even when Main throws.
            Console.SetOut(before);
        }
        Assert.Equal((0, $"Brickfront {SetVersion()}\n"), (status, output.ToString()));
    }

    [Fact]
    public void The_changelog_opens_with_the_version_being_built()
    {
        var text = File.ReadAllText(Path.Combine(Repository.Root, "CHANGELOG.md"));
        Assert.StartsWith("# Changelog\n", text);
        var released = Regex.Matches(text, @"^## \[(\d+\.\d+\.\d+)\] - (\d{4}-\d{2}-\d{2})$", RegexOptions.Multiline);
        Assert.NotEmpty(released);
        Assert.Equal(SetVersion(), released[0].Groups[1].Value);
        // Newest first, each version once.
        var versions = released.Select(m => Version.Parse(m.Groups[1].Value)).ToList();
        // Versions compare as numbers: 1.10.0 must stand above 1.9.0, though text order would put
        // it below.
        Assert.Equal(versions.OrderDescending().Distinct(), versions);
    }
}
