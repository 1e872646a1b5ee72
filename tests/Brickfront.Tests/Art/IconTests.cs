/*
 * Checks the application icon that AppIcon makes from the atlas: the stored PNG and ICO files, the
 * scaling, and the layout of the ICO and ICNS containers. Expected bytes are generated afresh from
 * the art, so a change to the icon's sprite fails the first test until the stored files are
 * rewritten. That test reads the source tree, so the tests must run from somewhere below the
 * repository folder.
 */
using Brickfront.Host.Art;
using Brickfront.Tests.Desktop;

namespace Brickfront.Tests.Art;

public class IconTests
{
    [Fact]
    public void The_icon_files_in_the_project_are_the_ones_the_art_makes()
    {
        var atlas = SpriteArt.BuildAtlas();
        var folder = Path.Combine(RepositoryRoot(), "src", "Brickfront.Desktop", "Icon");
        // Rewrite them with: dotnet run --project src/Brickfront.Desktop -- --art-preview DIR, then copy brickfront.*.
        Assert.Equal(AppIcon.Png(atlas), File.ReadAllBytes(Path.Combine(folder, "brickfront.png")));
        Assert.Equal(AppIcon.Ico(atlas), File.ReadAllBytes(Path.Combine(folder, "brickfront.ico")));
    }

    [Fact]
    public void The_icon_is_the_players_tank_scaled_pixel_for_pixel_with_every_size_in_the_ico()
    {
        var atlas = SpriteArt.BuildAtlas();
        var r = atlas.Get(AppIcon.Sprite);
        var big = AppIcon.Pixels(atlas, 256);
        // Each sprite pixel becomes a 16 by 16 block in the 256-pixel icon, and the 8 samples
        // inside the block: sprite pixel (2, 1) is read at column 40, row 24.
        for (var y = 0; y < r.H; y++)
        for (var x = 0; x < r.W; x++)
            Assert.Equal(atlas.PixelAt(r.X + x, r.Y + y), big[(y * 16 + 8) * 256 + x * 16 + 8]);

        var png = AppIcon.Png(atlas);
        var (w, h, _) = PngReader.Read(WriteTemp(png));
        Assert.Equal((256, 256), (w, h));

        var ico = AppIcon.Ico(atlas);
        // An ICO file opens with a 6-byte header whose last two bytes hold the image count;
        // 16-byte entries follow.
        Assert.Equal(AppIcon.IcoSizes.Length, BitConverter.ToUInt16(ico, 4));
        for (var i = 0; i < AppIcon.IcoSizes.Length; i++)
        {
            var size = AppIcon.IcoSizes[i];
            // The width field is a single byte, so 256 is stored as 0.
            Assert.Equal(size % 256, ico[6 + 16 * i]);
            // The image's offset is the last field of its entry, 12 bytes in; for the second entry
            // that is byte 34.
            var offset = BitConverter.ToInt32(ico, 6 + 16 * i + 12);
            Assert.Equal(0x89, ico[offset]); // a PNG image
        }
    }

    [Fact]
    public void The_mac_icon_file_holds_the_icon_as_a_png_image_of_each_kind_at_its_size()
    {
        var atlas = SpriteArt.BuildAtlas();
        var icns = AppIcon.Icns(atlas);
        // ICNS numbers are big-endian, so they are put together by hand instead of with
        // BitConverter, which follows the machine's order.
        static int Word(byte[] b, int at) => b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3];

        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, Word(icns, 4));
        var found = new List<(string, int)>();
        // A chunk's length includes its own 8-byte header, so adding it to the position lands on
        // the next chunk.
        for (var at = 8; at < icns.Length; at += Word(icns, at + 4))
        {
            var kind = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            var png = icns[(at + 8)..(at + Word(icns, at + 4))];
            var size = AppIcon.IcnsImages.Single(i => i.Kind == kind).Size;
            Assert.Equal(AppIcon.Png(atlas, size), png);
            found.Add((kind, size));
        }
        // Comparing whole lists also catches a missing, repeated or reordered image.
        Assert.Equal(AppIcon.IcnsImages, found);
    }

    private static string WriteTemp(byte[] bytes)
    {
        // The process id keeps test runs going on at the same time from overwriting each other's
        // file.
        var path = Path.Combine(Path.GetTempPath(), $"brickfront-icon-{Environment.ProcessId}.png");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries until a folder holds the solution file; the parent of a
        // drive's root is null, which ends the search.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brickfront.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository folder was not found above the tests");
    }
}
