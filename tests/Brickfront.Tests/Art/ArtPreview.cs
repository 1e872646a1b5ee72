using Brickfront.Desktop.Art;

namespace Brickfront.Tests.Art;

/// <summary>
/// Not a check: renders the atlas and a mock battlefield to PNG files for looking at the art.
/// Runs only when BRICKFRONT_ART_PREVIEW names an output folder.
/// </summary>
public class ArtPreview
{
    [Fact]
    public void WritePreviewImages()
    {
        string? folder = Environment.GetEnvironmentVariable("BRICKFRONT_ART_PREVIEW");
        Assert.SkipWhen(string.IsNullOrEmpty(folder), "Set BRICKFRONT_ART_PREVIEW to a folder to write preview images.");
        ArtPreviewRenderer.WriteAll(folder);
    }
}
