using System.Numerics;
using Brickfront.Runtime;

namespace Brickfront.Scenes;

/// <summary>The picture behind the menus and screens: the battlefield's floor, a brick wall along the top and the bottom, steel at the ends.</summary>
public static class Backdrop
{
    /// <summary>The canvas pixels the walls take at the top and at the bottom; the screens' panels keep off them.</summary>
    public const float WallHeight = Canvas.PixelsPerUnit;

    public static void Build(Engine engine)
    {
        var floor = engine.CreateEntity("Floor");
        floor.Add(new SpriteRenderer { sprite = "floor", Layer = SortLayer.Floor, Width = 27, Height = 15 });
        for (var x = -13; x <= 13; x++)
        {
            var end = x is -13 or 13;
            Block(engine, end ? "steel" : "brick", x, 7);
            Block(engine, end ? "steel" : "brick", x, -7);
        }
    }

    private static void Block(Engine engine, string sprite, float x, float y)
    {
        var e = engine.CreateEntity("Backdrop");
        e.Position = new Vector3(x, y, 0);
        e.Add(new SpriteRenderer { sprite = sprite, Layer = SortLayer.Terrain });
    }
}
