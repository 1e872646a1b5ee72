using System.Security;
using Brickfront.Host.Art;

namespace Brickfront.Packaging;

/// <summary>
/// What each release archive holds, laid out in a staging folder from a published release folder:
/// <list type="bullet">
/// <item>linux-x64: <c>brickfront-VERSION-linux-x64/</c> with the game, its libraries, <c>brickfront.desktop</c>, the
/// icon, LICENSE and <c>INSTALL.txt</c>;</item>
/// <item>win-x64: <c>brickfront-VERSION-win-x64/</c> with the game, its libraries and LICENSE;</item>
/// <item>osx-arm64: <c>Brickfront.app</c>, a bundle a Mac user double-clicks: <c>Contents/Info.plist</c>, the game
/// and its libraries in <c>Contents/MacOS/</c>, the icon (<c>brickfront.icns</c>) and LICENSE in
/// <c>Contents/Resources/</c>.</item>
/// </list>
/// </summary>
public static class ReleaseLayout
{
    public const string Linux = "linux-x64", Windows = "win-x64", MacOS = "osx-arm64";

    /// <summary>The systems a release is made for.</summary>
    public static readonly string[] Systems = [Linux, Windows, MacOS];

    /// <summary>The game's executable as published (with <c>.exe</c> on Windows).</summary>
    public const string Binary = "Brickfront.Desktop";

    public const string BundleName = "Brickfront.app";
    public const string BundleIdentifier = "io.github.brickfront.Brickfront";
    public const string IconName = "brickfront";

    /// <summary>The archive's file name.</summary>
    public static string ArchiveName(string version, string system) =>
        system == Linux ? $"brickfront-{version}-{system}.tar.gz" : $"brickfront-{version}-{system}.zip";

    /// <summary>The one folder at the top of the archive.</summary>
    public static string TopFolder(string version, string system) =>
        system == MacOS ? BundleName : $"brickfront-{version}-{system}";

    /// <summary>Where the game's files go, inside the top folder.</summary>
    public static string GameFolder(string system) => system == MacOS ? Path.Combine("Contents", "MacOS") : "";

    /// <summary>
    /// Lays out the archive of <paramref name="system"/> in <paramref name="staging"/> from the release folder
    /// <paramref name="published"/> and the repository's LICENSE and desktop entry; returns the top folder.
    /// </summary>
    public static string Stage(string system, string version, string published, string repository, string staging)
    {
        if (Array.IndexOf(Systems, system) < 0) throw new ArgumentException($"no release is made for '{system}'", nameof(system));
        var binary = system == Windows ? Binary + ".exe" : Binary;
        if (!File.Exists(Path.Combine(published, binary)))
            throw new FileNotFoundException($"{published} holds no {binary}: publish the game for {system} there first");
        var top = Path.Combine(staging, TopFolder(version, system));
        if (Directory.Exists(top)) Directory.Delete(top, recursive: true);
        var game = Path.Combine(top, GameFolder(system));
        CopyTree(published, game);
        var licence = File.ReadAllBytes(Path.Combine(repository, "LICENSE"));
        var atlas = SpriteArt.BuildAtlas();
        switch (system)
        {
            case Linux:
                File.WriteAllBytes(Path.Combine(top, "LICENSE"), licence);
                File.Copy(Path.Combine(repository, "packaging", "linux", "brickfront.desktop"), Path.Combine(top, "brickfront.desktop"), overwrite: true);
                File.WriteAllBytes(Path.Combine(top, IconName + ".png"), AppIcon.Png(atlas));
                File.WriteAllText(Path.Combine(top, "INSTALL.txt"), InstallNote(version));
                break;
            case Windows:
                File.WriteAllBytes(Path.Combine(top, "LICENSE"), licence);
                break;
            case MacOS:
                // The Linux desktop files have no place in a bundle.
                foreach (var extra in new[] { "brickfront.desktop", "brickfront.png", "LICENSE" }) File.Delete(Path.Combine(game, extra));
                var resources = Directory.CreateDirectory(Path.Combine(top, "Contents", "Resources")).FullName;
                File.WriteAllBytes(Path.Combine(resources, IconName + ".icns"), AppIcon.Icns(atlas));
                File.WriteAllBytes(Path.Combine(resources, "LICENSE"), licence);
                File.WriteAllText(Path.Combine(top, "Contents", "Info.plist"), InfoPlist(version));
                break;
        }
        return top;
    }

    /// <summary>The bundle's description for macOS: its name, identifier, version, executable and icon.</summary>
    public static string InfoPlist(string version)
    {
        var v = SecurityElement.Escape(version);
        return $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0">
            <dict>
              <key>CFBundleDevelopmentRegion</key>
              <string>en</string>
              <key>CFBundleDisplayName</key>
              <string>Brickfront</string>
              <key>CFBundleExecutable</key>
              <string>{Binary}</string>
              <key>CFBundleIconFile</key>
              <string>{IconName}.icns</string>
              <key>CFBundleIdentifier</key>
              <string>{BundleIdentifier}</string>
              <key>CFBundleInfoDictionaryVersion</key>
              <string>6.0</string>
              <key>CFBundleName</key>
              <string>Brickfront</string>
              <key>CFBundlePackageType</key>
              <string>APPL</string>
              <key>CFBundleShortVersionString</key>
              <string>{v}</string>
              <key>CFBundleVersion</key>
              <string>{v}</string>
              <key>LSApplicationCategoryType</key>
              <string>public.app-category.arcade-games</string>
              <key>LSMinimumSystemVersion</key>
              <string>12.0</string>
              <key>NSHighResolutionCapable</key>
              <true/>
              <key>NSHumanReadableCopyright</key>
              <string>Free software under the MIT licence</string>
            </dict>
            </plist>

            """;
    }

    /// <summary>The short install note in the Linux archive.</summary>
    public static string InstallNote(string version) => $"""
        Brickfront {version} for Linux (x86-64)

        Play: unpack the archive anywhere and start ./{Binary} in its folder. Nothing else is needed
        beyond an X11 or Wayland desktop with OpenGL (on Debian or Ubuntu: libgl1 and libgl1-mesa-dri).

        To put the game in your desktop's menu, run these in the unpacked folder:

            mkdir -p ~/.local/share/icons/hicolor/256x256/apps ~/.local/share/applications
            cp {IconName}.png ~/.local/share/icons/hicolor/256x256/apps/
            sed "s|^Exec=.*|Exec=$PWD/{Binary}|" brickfront.desktop > ~/.local/share/applications/brickfront.desktop

        Progress is kept in ~/.local/share/brickfront (or $XDG_DATA_HOME/brickfront); --help lists the options.
        The game is free software under the MIT licence (LICENSE).

        """;

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            File.Copy(file, target, overwrite: true);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(target, File.GetUnixFileMode(file));
        }
    }
}
