/*
 * Draws a house ad over the finished frame, adding to the same command list as the rest of the
 * renderer. Record calls DrawAdCard after the game's interface and before the notice and the
 * frame-rate reading, so those two stay visible above the ad. DrawAdCard lays down the backdrop
 * and panels, hands the middle to the interstitial or the video drawing by the card's kind, and
 * finishes with the close button or its countdown. Nothing here keeps state between frames: motion
 * and countdowns come from the card's own seconds and progress. Later commands cover earlier ones,
 * so the order of calls is the layering.
 */
using Brickfront.Host.Input;
using Brickfront.Host.Rendering;
using Brickfront.Runtime;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Brickfront.Desktop.Rendering;

/// <summary>The full-screen cards of the game's own house ads, drawn over everything else.</summary>
public sealed partial class SceneRenderer
{
    private static readonly XColor AdBackdrop = new(0x10, 0x12, 0x1c);
    private static readonly XColor AdFloorTint = new(0x50, 0x54, 0x68);
    private static readonly XColor AdTitle = new(0xf6, 0xcf, 0x4b);
    private static readonly XColor AdText = new(0xe6, 0xea, 0xf2);
    private static readonly XColor AdQuiet = new(0x9c, 0xa5, 0xb7);
    private static readonly XColor AdBarBack = new(0x1c, 0x1e, 0x27);
    private static readonly XColor AdBarFill = new(0xd9, 0x9d, 0x25);
    private static readonly XColor AdBarEdge = new(0x4a, 0x50, 0x61);

    /// <summary>The row of game pieces on an interstitial, left to right.</summary>
    private static readonly string[] Showcase = ["brick", "tank_player_up", "steel", "base", "steel", "tank_enemy_down", "brick"];

    // The countdown texts, made once: a card is drawn every frame and must not build strings as it goes.
    private static readonly string[] RewardIn = Enumerable.Range(0, 10).Select(n => $"Reward in {n} s").ToArray();
    /// <summary>
    /// Both tables hold only the numbers 0 to 9, so a reader must limit its index; a longer wait
    /// shows 9 until the count drops below it.
    /// </summary>
    private static readonly string[] CloseIn = Enumerable.Range(0, 10).Select(n => $"Close in {n}").ToArray();

    private void DrawAdCard(DrawList batch, AdCard card, bool closeHovered, bool padPrompts)
    {
        const float w = Canvas.Width, h = Canvas.Height;
        Fill(batch, 0, 0, w, h, AdBackdrop);
        // Without floor art the plain backdrop remains, which is why the fill comes first.
        if (_atlas.TryGet("floor", out var floor))
            Tile(batch, floor, new System.Numerics.Vector2(w / 2, h / 2), w, h, floor.W * TextLayout.ArtScale, floor.H * TextLayout.ArtScale, AdFloorTint);

        // The label, top left.
        var label = AdCardLayout.LabelBox;
        // One lookup serves both boxes; if the panel art is missing, the texts are still drawn,
        // straight on the backdrop.
        if (_atlas.TryGet("ui_panel", out var panel))
        {
            NineSlice(batch, panel, label.X, label.Y, label.W, label.H, XColor.White);
            var c = AdCardLayout.Card;
            NineSlice(batch, panel, c.X, c.Y, c.W, c.H, XColor.White);
        }
        DrawText(batch, AdCardLayout.Label, label.X, label.Y, label.W, label.H, 2, TextAlign.Centre, AdQuiet);

        if (card.Kind == AdKind.Interstitial) DrawInterstitial(batch, card);
        else DrawVideo(batch, card);
        DrawAdClose(batch, card, closeHovered, padPrompts);
    }

    private void DrawInterstitial(DrawList batch, AdCard card)
    {
        var c = AdCardLayout.Card;
        DrawText(batch, "BRICKFRONT", c.X, c.Y + 40, c.W, 80, 8, TextAlign.Centre, AdTitle);
        DrawText(batch, "DEFEND THE HEART", c.X, c.Y + 124, c.W, 30, 2, TextAlign.Centre, AdQuiet);

        const float size = 96, gap = 18;
        // Seven pieces take 7 × 96 + 6 × 18 = 780 canvas pixels, and half of what is left of the
        // card's width goes on each side.
        var rowW = Showcase.Length * size + (Showcase.Length - 1) * gap;
        var x = c.X + (c.W - rowW) / 2;
        var y = c.Y + 186;
        foreach (var name in Showcase)
        {
            if (_atlas.TryGet(name, out var r)) batch.Draw(_texture, Snap(x, y, size, size), Src(r), XColor.White);
            // The pen moves on even when a piece is not in the atlas, so a missing one leaves a
            // gap and the others keep their places.
            x += size + gap;
        }

        DrawText(batch, AdCardLayout.LineOf(card), c.X + 40, c.Y + 318, c.W - 80, 110, 3, TextAlign.Centre, AdText);
        DrawText(batch, "Free on your desktop. Play it now.", c.X, c.Y + c.H - 96, c.W, 40, 2, TextAlign.Centre, AdQuiet);
    }

    private void DrawVideo(DrawList batch, AdCard card)
    {
        var c = AdCardLayout.Card;
        DrawText(batch, "REWARDED VIDEO", c.X, c.Y + 34, c.W, 30, 2, TextAlign.Centre, AdQuiet);
        DrawText(batch, "BRICKFRONT", c.X, c.Y + 70, c.W, 80, 7, TextAlign.Centre, AdTitle);
        DrawVideoScreen(batch, card);
        DrawText(batch, AdCardLayout.LineOf(card), c.X + 40, c.Y + 332, c.W - 80, 90, 2, TextAlign.Centre, AdText);

        var bar = AdCardLayout.Bar;
        var left = card.SecondsLeft;
        // Only the upper end needs limiting, because this branch has left above 0: 12 seconds left
        // reads "Reward in 9 s".
        var caption = left > 0 ? RewardIn[Math.Min(left, 9)] : "Reward earned";
        DrawText(batch, caption, bar.X, bar.Y - 44, bar.W, 36, 2, TextAlign.Centre, AdText);
        // The edge is a rectangle 3 pixels larger on each side, partly covered by the bar's back
        // and then by the fill.
        Fill(batch, bar.X - 3, bar.Y - 3, bar.W + 6, bar.H + 6, AdBarEdge);
        Fill(batch, bar.X, bar.Y, bar.W, bar.H, AdBarBack);
        // Progress is used as a share of the width and is not limited here, so it must lie in 0 to
        // 1 for the fill to stay inside the bar.
        Fill(batch, bar.X, bar.Y, bar.W * card.Progress, bar.H, AdBarFill);
        DrawText(batch, "Watch to the end to continue your game.", c.X, bar.Y + bar.H + 8, c.W, 36, 2, TextAlign.Centre, AdQuiet);
    }

    /// <summary>The video itself: the player's tank drives along a lane of brick, firing, towards an enemy that bursts as the reward comes.</summary>
    private void DrawVideoScreen(DrawList batch, AdCard card)
    {
        var s = AdCardLayout.Screen;
        const float cell = 48;
        Fill(batch, s.X - 3, s.Y - 3, s.W + 6, s.H + 6, AdBarEdge);
        if (_atlas.TryGet("floor", out var floor))
            Tile(batch, floor, new System.Numerics.Vector2(s.X + s.W / 2, s.Y + s.H / 2), s.W, s.H, floor.W * TextLayout.ArtScale, floor.H * TextLayout.ArtScale, XColor.White);
        if (_atlas.TryGet("brick", out var brick))
        {
            // Only whole bricks are laid; the half pixel of slack keeps rounding in the running
            // sum from dropping the last one.
            for (var x = s.X; x + cell <= s.X + s.W + 0.5f; x += cell)
            {
                batch.Draw(_texture, Snap(x, s.Y, cell, cell), Src(brick), XColor.White);
                batch.Draw(_texture, Snap(x, s.Y + s.H - cell, cell, cell), Src(brick), XColor.White);
            }
        }

        var laneY = s.Y + cell;
        var t = (float)card.Seconds;
        var p = card.Progress;
        var enemyX = s.X + s.W - cell * 1.5f;
        // Progress carries the tank from half a cell inside the left edge to 2.5 cells left of the
        // enemy's position, which leaves 1.5 cells between the two sprites. On a screen 480 wide
        // the enemy stands at 408 and the tank goes from 24 to 288.
        var tankX = s.X + cell * 0.5f + (enemyX - s.X - cell * 3f) * p;
        if (_atlas.TryGet("tank_player_right", out var tank)) batch.Draw(_texture, Snap(tankX, laneY, cell, cell), Src(tank), XColor.White);

        if (p < 0.92f)
        {
            if (_atlas.TryGet("tank_enemy_left", out var enemy)) batch.Draw(_texture, Snap(enemyX, laneY, cell, cell), Src(enemy), XColor.White);
            // A shell every 0.7 s, flying from the tank's gun to the enemy.
            if (_atlas.TryGet("shell_player", out var shell))
            {
                // The remainder is taken before the division, giving a share of the flight from 0
                // up to 1: at 1.05 s it is 0.35 / 0.7 = 0.5, halfway.
                var flight = t % 0.7f / 0.7f;
                var from = tankX + cell;
                var sx = from + (enemyX - from) * flight;
                // Shell art points up; a world angle of −90° turns it to fly right.
                DrawRotated(batch, shell, new System.Numerics.Vector2(sx, laneY + cell / 2), new Microsoft.Xna.Framework.Vector2(TextLayout.ArtScale, TextLayout.ArtScale), -90, XColor.White);
            }
        }
        else if (_animation.TryResolve("explosion_large", 0, Math.Min(0.49, (p - 0.92) / 0.08 * 0.5), out var boom))
        {
            // The burst is two cells wide and centred on the enemy's cell. Its age follows the
            // card's progress, not the game clock: 0.96 gives 0.25 s.
            batch.Draw(_texture, Snap(enemyX - cell / 2, laneY - cell / 2, cell * 2, cell * 2), Src(boom), XColor.White);
        }
    }

    private void DrawAdClose(DrawList batch, AdCard card, bool hovered, bool padPrompts)
    {
        var b = AdCardLayout.Close;
        if (!card.CanClose)
        {
            // Until the close button comes, the seconds left stand in its place.
            var left = (int)Math.Ceiling(HouseAdProvider.CloseAfterSeconds - card.Seconds - 1e-4);
            // Rounding up shows 3 for 2.3 s left, and the tiny amount taken off first stops a hair
            // over 2 from reading 3. The clamp keeps the index inside the table.
            DrawText(batch, CloseIn[Math.Clamp(left, 0, 9)], b.X, b.Y, b.W, b.H, 2, TextAlign.Centre, AdQuiet);
            return;
        }
        if (_atlas.TryGet(hovered ? "ui_button_hot" : "ui_button", out var face)) NineSlice(batch, face, b.X, b.Y, b.W, b.H, XColor.White);
        var caption = AdCardLayout.CloseCaption(card);
        DrawText(batch, caption, b.X, b.Y, b.W, b.H, 3, TextAlign.Centre, hovered ? AdTitle : XColor.White);
        var hint = AdCardLayout.CloseHint;
        DrawText(batch, AdCardLayout.CloseHintText(card, padPrompts), hint.X, hint.Y, hint.W, hint.H, 2, TextAlign.Right, AdQuiet);
    }
}
