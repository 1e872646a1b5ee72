using System.Numerics;
using Brickfront.Runtime;

namespace Brickfront.Host.Input;

/// <summary>
/// Where the parts of a house-ad card sit on the 1280×720 canvas, and what it says. The drawing and the pointer both
/// use it, so the close button is pressed where it is drawn.
/// </summary>
public static class AdCardLayout
{
    /// <summary>A rectangle in canvas pixels.</summary>
    public readonly record struct Box(float X, float Y, float W, float H)
    {
        public bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;
    }

    /// <summary>The label every ad card carries, so nobody takes it for part of the game.</summary>
    public const string Label = "Advertisement";

    /// <summary>The label's box, top left.</summary>
    public static readonly Box LabelBox = new(24, 24, (Art.PixelFont.Measure(Label) - Art.PixelFont.Spacing) * 2 + 36, 44);

    public static readonly Box Card = new(170, 96, 940, 540);

    /// <summary>The close button (an interstitial's once it may be closed; a video's skip button from the start).</summary>
    public static readonly Box Close = new(1280 - 24 - 200, 24, 200, 60);

    /// <summary>
    /// The line on the close button's keys, to its left in the band above the card, so the card's frame never runs
    /// through it.
    /// </summary>
    public static readonly Box CloseHint = new(LabelBox.X + LabelBox.W + 16, Close.Y, Close.X - 16 - (LabelBox.X + LabelBox.W + 16), Close.H);

    /// <summary>The video's countdown bar.</summary>
    public static readonly Box Bar = new(Card.X + 70, Card.Y + Card.H - 84, Card.W - 140, 30);

    /// <summary>The strip in which the video plays.</summary>
    public static readonly Box Screen = new(Card.X + (Card.W - 17 * 48) / 2, Card.Y + 178, 17 * 48, 144);

    /// <summary>What the game's house ads say about it; each card shows the next line.</summary>
    public static readonly string[] Lines =
    [
        "Fifty hand-built stages, and endless battlefields\nthat are never the same twice.",
        "Freeze the enemy, shield your tank\nand wall your base in steel.",
        "Brick falls to any shell. Steel only to upgraded ones.\nChoose your cover.",
        "Every endless level sends one more tank.\nHow far can you hold the line?",
    ];

    /// <summary>The line a card shows.</summary>
    public static string LineOf(AdCard card) => Lines[(int)((uint)(card.Number - 1) % (uint)Lines.Length)];

    /// <summary>The close button's caption.</summary>
    public static string CloseCaption(AdCard card) => card.Kind == AdKind.Rewarded ? "SKIP" : "CLOSE";

    /// <summary>
    /// The line beside the close button naming the keys that close the card, in the words of the device used last (the
    /// keyboard's name the pad's B too).
    /// </summary>
    public static string CloseHintText(AdCard card, bool pad) => card.Kind == AdKind.Rewarded
        ? pad ? "B: skip, no reward" : "Esc or B: skip, no reward"
        : pad ? "B: close" : "Esc, Enter or B";

    /// <summary>Whether a pointer at <paramref name="p"/> presses the card's close button.</summary>
    public static bool HitsClose(AdCard card, Vector2 p) => card.CanClose && Close.Contains(p);
}
