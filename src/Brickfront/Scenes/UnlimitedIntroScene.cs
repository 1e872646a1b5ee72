using System.Numerics;
using Brickfront.Advertising;
using Brickfront.Modes;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Scenes;

/// <summary>
/// Scene 2, the endless level intro: the empty battlefield (its floor inside the border ring, between the two side
/// panels, as the battle looks) with the coming level, "Stage " and its number, in large letters in the middle. The
/// next-stage intro looks the same. Both hold the interstitial-ad controller that serves the ad they ask for.
/// </summary>
public static class UnlimitedIntroScene
{
    public static readonly Rgba LevelColour = new(255, 214, 90);

    /// <summary>Size of the level label's letters, a multiple of the pixel font.</summary>
    public const float LevelScale = 8f;

    public static void Build(Engine engine)
    {
        var text = Backdrop(engine);
        engine.CreateEntity("UnlimitedLevel").Add(new UnlimitedLevel { levelText = text });
        // No ad in an online game: an ad on one screen would hold up the other.
        if (!OnlinePlay.Active) engine.CreateEntity("IntAd").Add(new IntAd());
    }

    /// <summary>
    /// What both intros show: the empty battlefield between the side panels, and the big label in the middle (returned)
    /// that carries "Stage " and the coming number.
    /// </summary>
    internal static Label Backdrop(Engine engine)
    {
        var floor = engine.CreateEntity("Floor");
        floor.Add(new SpriteRenderer { sprite = "floor", Layer = SortLayer.Floor, Width = 13, Height = 13 });
        var ring = engine.CreateEntity("BorderRing");
        for (var i = -7; i <= 7; i++)
        {
            Piece(ring, i, 7);
            Piece(ring, i, -7);
            if (i is > -7 and < 7)
            {
                Piece(ring, 7, i);
                Piece(ring, -7, i);
            }
        }

        Panel(engine, "LeftPanel", 140);
        Panel(engine, "RightPanel", 1140);

        var label = engine.CreateEntity("levelText");
        label.Position = Canvas.ToWorld(Canvas.Width / 2, Canvas.Height / 2);
        return label.Add(new Label { text = "", Scale = LevelScale, color = LevelColour, Width = 640, Height = 8 * LevelScale + 16 });
    }

    // Only the border's look: nothing moves in the intro, so it needs no box and no tag.
    private static void Piece(Entity ring, float x, float y)
    {
        var e = ring.Engine.CreateEntity("Border", State.Tags.Untagged, ring);
        e.Position = new Vector3(x, y, 0);
        e.Add(new SpriteRenderer { sprite = "border", Layer = SortLayer.Terrain });
    }

    private static void Panel(Engine engine, string name, float x)
    {
        var e = engine.CreateEntity(name);
        e.Position = Canvas.ToWorld(x, Canvas.Height / 2);
        e.Add(new UiImage { sprite = "ui_panel", NineSlice = true, Width = 280, Height = 720, Order = -10 });
    }
}
