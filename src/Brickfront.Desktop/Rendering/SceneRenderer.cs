using Brickfront.Host.Art;
using Brickfront.Host.Rendering;
using Brickfront.Runtime;
using Brickfront.State;
using Microsoft.Xna.Framework.Graphics;
using GameColour = Brickfront.Runtime.Rgba;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Brickfront.Desktop.Rendering;

/// <summary>What the renderer shows besides the scene itself: pointer and keyboard highlights, the joystick knob, a notice.</summary>
public struct UiView
{
    /// <summary>The button under the mouse.</summary>
    public UiButton? Hovered { get; set; }

    /// <summary>The button the keyboard focus is on.</summary>
    public UiButton? Focused { get; set; }

    /// <summary>The joystick knob's offset from the base's centre, canvas pixels.</summary>
    public NVector2 KnobOffset { get; set; }

    /// <summary>A short notice shown at the top of the screen ("Screenshot saved"), or null.</summary>
    public string? Notice { get; set; }

    /// <summary>The mouse is over the close button of the ad on screen.</summary>
    public bool AdCloseHovered { get; set; }

    /// <summary>Small text in the bottom right corner (the game's version on the main menu), or null.</summary>
    public string? Corner { get; set; }

    /// <summary>The frame-rate reading shown in the top left corner over everything, or null while it is hidden.</summary>
    public FrameRate? FrameRate { get; set; }
}

/// <summary>
/// Draws a scene on the 1280×720 canvas from the pixel-art atlas, as a list of drawing commands (<see cref="Commands"/>): first every shown sprite of the battlefield, by
/// layer (floor, terrain, markers, tanks, shells, bushes, effects) and then order of creation, at 48 canvas pixels a
/// cell (each art pixel three canvas pixels); then every shown user-interface element by its draw depth. Moving
/// bodies are drawn between their last two physics positions so motion is smooth at any frame rate.
/// </summary>
public sealed partial class SceneRenderer : IDisposable
{
    /// <summary>Art pixels per cell.</summary>
    public const int CellArt = 16;

    /// <summary>Behind everything: the colour of the battlefield floor's shadows.</summary>
    public static readonly XColor Background = new(0x12, 0x13, 0x19);

    /// <summary>How far the knob is drawn, as a share of the pointer's offset (the axes use the whole offset).</summary>
    private const float KnobTravel = 0.6f;

    private static readonly XColor Shadow = new(8, 9, 12, 190);
    private static readonly XColor FocusRing = new(0xf6, 0xcf, 0x4b);
    private static readonly XColor HeldTint = new(200, 204, 214);
    private static readonly XColor SelectedCaption = new(0xb4, 0xf5, 0x9a);
    private static readonly XColor SelectedMark = new(0x6c, 0xd6, 0x52);
    private static readonly XColor SelectedFace = new(0xb8, 0xe6, 0xb0);

    private readonly struct Item(long key, Component component)
    {
        public readonly long Key = key;
        public readonly Component Component = component;
    }

    /// <summary>Draw order; a cached delegate, so sorting every frame creates nothing.</summary>
    private static readonly Comparison<Item> ByKey = static (a, b) => a.Key.CompareTo(b.Key);

    private readonly GraphicsDevice _device;
    private readonly PixelAtlas _atlas;

    /// <summary>The atlas's texture drawn now: the default palette's, or the high-contrast one's (<see cref="Aids.HighContrast"/>).</summary>
    private Texture2D _texture;
    private readonly Texture2D _plainTexture;

    /// <summary>The high-contrast atlas, built when first shown, and its texture. Both atlases have one layout.</summary>
    private readonly Func<PixelAtlas>? _buildContrast;
    private PixelAtlas? _contrastAtlas;
    private Texture2D? _contrastTexture;
    private readonly Dictionary<PixelRect, Texture2D?> _plainTiles = new(), _contrastTiles = new();

    /// <summary>The pixels of the atlas drawn now.</summary>
    private uint[] _pixels;

    /// <summary>The atlas with every drawn pixel made white: tinted, it gives a sprite's silhouette (for outlines).</summary>
    private readonly Texture2D _silhouettes;
    private readonly SpriteAnimation _animation;
    private readonly PixelRect _white;
    private readonly PixelRect[] _glyphs = new PixelRect[PixelFont.LastChar - PixelFont.FirstChar + 1];
    private readonly List<Item> _items = new(1024);
    /// <summary>When each one-shot animation's entity was first drawn, with its id (a reused clone has a new one).</summary>
    private readonly Dictionary<Entity, (long id, double born)> _born = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entity> _gone = new(16);
    private int _sceneLoads = -1;

    /// <param name="highContrast">Builds the atlas in the high-contrast palette (the same layout), drawn while that option is on.</param>
    public SceneRenderer(GraphicsDevice device, PixelAtlas atlas, Func<PixelAtlas>? highContrast = null)
    {
        _device = device;
        _atlas = atlas;
        _buildContrast = highContrast;
        _pixels = atlas.Pixels;
        _tiles = _plainTiles;
        _texture = _plainTexture = new Texture2D(device, atlas.Width, atlas.Height, false, SurfaceFormat.Color);
        // The atlas is packed as Color.PackedValue (R in the low byte) with straight alpha: drawn non-premultiplied.
        _texture.SetData(atlas.Pixels);
        var mask = new uint[atlas.Pixels.Length];
        for (var i = 0; i < mask.Length; i++) mask[i] = atlas.Pixels[i] >> 24 == 0 ? 0u : 0xFFFFFFFFu;
        _silhouettes = new Texture2D(device, atlas.Width, atlas.Height, false, SurfaceFormat.Color);
        _silhouettes.SetData(mask);
        _animation = new SpriteAnimation(atlas);
        _white = atlas.Get("ui_white");
        for (var c = PixelFont.FirstChar; c <= PixelFont.LastChar; c++) _glyphs[c - PixelFont.FirstChar] = atlas.Get(PixelFont.SpriteName(c));
    }

    public void Dispose()
    {
        _plainTexture.Dispose();
        _contrastTexture?.Dispose();
        _silhouettes.Dispose();
        foreach (var t in _plainTiles.Values) t?.Dispose();
        foreach (var t in _contrastTiles.Values) t?.Dispose();
    }

    /// <summary>Whether the high-contrast atlas is drawn now.</summary>
    private bool _contrast;

    /// <summary>Draws from the atlas of the palette chosen now, building the high-contrast one the first time it is chosen.</summary>
    private void FollowPalette()
    {
        var wanted = Aids.HighContrast && _buildContrast != null;
        if (wanted == _contrast) return;
        _contrast = wanted;
        if (wanted && _contrastTexture == null)
        {
            _contrastAtlas = _buildContrast!();
            if (_contrastAtlas.Width != _atlas.Width || _contrastAtlas.Height != _atlas.Height)
                throw new InvalidOperationException("the high-contrast atlas is not laid out as the default one");
            _contrastTexture = new Texture2D(_device, _contrastAtlas.Width, _contrastAtlas.Height, false, SurfaceFormat.Color);
            _contrastTexture.SetData(_contrastAtlas.Pixels);
        }
        _texture = wanted ? _contrastTexture! : _plainTexture;
        _pixels = wanted ? _contrastAtlas!.Pixels : _atlas.Pixels;
        _tiles = wanted ? _contrastTiles : _plainTiles;
    }

    /// <summary>
    /// Opaque whole-cell art that fills a larger area (the floor) as a texture of its own, drawn in one piece that the
    /// sampler repeats, instead of one piece per cell; null for art with see-through pixels.
    /// </summary>
    private Dictionary<PixelRect, Texture2D?> _tiles;

    private Texture2D? TileTexture(GraphicsDevice device, PixelRect r)
    {
        if (_tiles.TryGetValue(r, out var t)) return t;
        var pixels = new uint[r.W * r.H];
        var opaque = true;
        for (var y = 0; y < r.H; y++)
            for (var x = 0; x < r.W; x++)
            {
                var p = _pixels[(r.Y + y) * _atlas.Width + r.X + x];
                opaque &= p >> 24 == 0xFF;
                pixels[y * r.W + x] = p;
            }
        if (opaque)
        {
            t = new Texture2D(device, r.W, r.H, false, SurfaceFormat.Color);
            t.SetData(pixels);
        }
        _tiles[r] = t;
        return t;
    }

    /// <summary>This frame's drawing commands, in canvas pixels, as <see cref="Record"/> left them.</summary>
    public DrawList Commands { get; } = new();

    /// <summary>
    /// Records <paramref name="engine"/>'s scene as this frame's <see cref="Commands"/>: the background, the opaque
    /// floor, then everything else blended, in drawing order.
    /// </summary>
    public void Record(Engine engine, in UiView view)
    {
        if (engine.SceneLoads != _sceneLoads)
        {
            _sceneLoads = engine.SceneLoads;
            _born.Clear();
        }
        FollowPalette();
        var batch = Commands;
        batch.Clear();
        _status.Update(engine);
        var now = engine.Time.Now;
        CollectWorld(engine, now);
        batch.Pass = DrawPass.Opaque;
        batch.Draw(_texture, new XRect(0, 0, (int)Canvas.Width, (int)Canvas.Height), Src(_white), Background);
        var first = DrawOpaqueFloor(batch, engine.Time.StepAlpha);
        batch.Pass = DrawPass.Blended;
        DrawWorld(batch, engine, first);
        DrawSoundCues(batch, engine);
        DrawUi(batch, engine, view);
        if (view.Corner != null) DrawCorner(batch, view.Corner);
        // A full-screen ad covers everything the game draws; the window's own notice stays readable above it.
        if (engine.Ads is IAdOverlay { OnScreen: { } card }) DrawAdCard(batch, card, view.AdCloseHovered, engine.PadLastUsed);
        if (view.Notice != null) DrawNotice(batch, view.Notice);
        if (view.FrameRate != null) DrawFrameRate(batch, view.FrameRate.Text);
    }

    // ---- What only sound would tell, shown while nothing is heard -------------------------------------------

    private readonly Screens.SoundCues _cues = new();

    private static readonly XColor CueText = new(255, 214, 90);
    private static readonly XColor CueBack = new(12, 13, 18, 210);

    /// <summary>The cues of <see cref="Screens.SoundCues"/>: a caption over each new pickup, and the level-up across the field.</summary>
    private void DrawSoundCues(DrawList batch, Engine engine)
    {
        _cues.Update(engine);
        for (var i = 0; i < Screens.SoundCues.Capacity; i++)
        {
            if (!_cues.PickupCue(i, out var at)) continue;
            var c = Canvas.ToCanvas(at);
            Caption(batch, Screens.SoundCues.PickupText, c.X, c.Y - 44, 2);
        }
        if (_cues.LevelUp) Caption(batch, Screens.SoundCues.LevelUpText, Canvas.Width / 2, Canvas.Height / 2 - 90, 5);
    }

    /// <summary>A caption on a dark band, centred on a canvas point.</summary>
    private void Caption(DrawList batch, string text, float cx, float cy, float scale)
    {
        var w = text.Length * 6 * scale + 4 * scale;
        var h = 10 * scale;
        Fill(batch, cx - w / 2, cy - h / 2, w, h, CueBack);
        DrawText(batch, text, cx - w / 2, cy - h / 2, w, h, scale, TextAlign.Centre, CueText);
    }

    // ---- The battlefield ---------------------------------------------------------------------------------

    /// <summary>The shown sprites of the battlefield in drawing order, each with the art it shows now.</summary>
    private void CollectWorld(Engine engine, double now)
    {
        _items.Clear();
        _world.Clear();
        var all = engine.AllOfType<SpriteRenderer>();
        for (var i = 0; i < all.Count; i++)
        {
            var sr = (SpriteRenderer)all[i];
            if (sr.sprite == null || sr.Entity.IsDestroyed || !sr.Entity.ActiveInHierarchy) continue;
            _items.Add(new Item(((long)sr.Layer << 32) | (uint)i, sr));
        }
        _items.Sort(ByKey);
        foreach (var item in _items)
        {
            var sr = (SpriteRenderer)item.Component;
            var art = _animation.Resolve(sr.sprite!);
            if (art.Frames.Length == 0) continue;
            var age = art.Once ? Age(sr.Entity, now) : 0;
            _world.Add((sr, SpriteAnimation.Pick(art, now, age)));
        }
    }

    private readonly List<(SpriteRenderer sr, PixelRect rect)> _world = new(1024);

    /// <summary>
    /// The floor (the first sprites, as long as they are opaque art repeated over a larger area) in a pass of its
    /// own without blending, one piece each. Returns how many sprites it drew.
    /// </summary>
    private int DrawOpaqueFloor(DrawList batch, float alpha)
    {
        var n = 0;
        while (n < _world.Count && _world[n].sr.Layer == SortLayer.Floor && Repeats(_world[n].sr, _world[n].rect) &&
               TileTexture(_device, _world[n].rect) != null && _world[n].sr.color.A == 255 && _world[n].sr.Entity.EulerAngles.Z == 0)
            n++;
        if (n == 0) return 0;
        for (var i = 0; i < n; i++)
        {
            var (sr, rect) = _world[i];
            var centre = Canvas.ToCanvas(DrawPosition(sr.Entity, alpha));
            var cellPx = Canvas.PixelsPerUnit;
            float width = sr.Width * cellPx, height = sr.Height * cellPx;
            var tileW = rect.W / (float)CellArt * cellPx;
            var tileH = rect.H / (float)CellArt * cellPx;
            var left = MathF.Round(centre.X - width / 2);
            var top = MathF.Round(centre.Y - height / 2);
            // The same pixels as one piece per tile: whole tiles of three canvas pixels an art pixel, the last cut short.
            var w = (int)MathF.Round(width);
            var h = (int)MathF.Round(height);
            var src = new XRect(0, 0, (int)MathF.Round(rect.W * width / tileW), (int)MathF.Round(rect.H * height / tileH));
            batch.Draw(_tiles[rect]!, new XRect((int)left, (int)top, w, h), src, Xna(sr.color));
        }
        return n;
    }

    /// <summary>Whole-cell art smaller than its renderer's size, which is therefore repeated.</summary>
    private static bool Repeats(SpriteRenderer sr, PixelRect rect) =>
        rect.W % CellArt == 0 && rect.H % CellArt == 0 &&
        (sr.Width > rect.W / (float)CellArt + 0.01f || sr.Height > rect.H / (float)CellArt + 0.01f);

    private void DrawWorld(DrawList batch, Engine engine, int first)
    {
        var alpha = engine.Time.StepAlpha;
        for (var i = first; i < _world.Count; i++)
        {
            var (sr, rect) = _world[i];
            var centre = Canvas.ToCanvas(DrawPosition(sr.Entity, alpha));
            DrawSprite(batch, sr, rect, centre);
        }
        ForgetGone();
    }

    /// <summary>
    /// Where to draw an entity: a moving body (or anything riding on one, such as a tank's shield) is drawn between
    /// where the body started the last physics step and where it is now, by how far the clock is towards the next
    /// step. A jump of more than a cell (a respawn, a teleport) is drawn where it landed.
    /// </summary>
    public static NVector3 DrawPosition(Entity entity, float stepAlpha)
    {
        for (var e = entity; e != null; e = e.Parent)
        {
            var body = e.Get<Body>();
            if (body == null) continue;
            var now = e.Position;
            var back = body.StepStart - now;
            if (back.LengthSquared() > 1f) return entity.Position;
            return entity.Position + back * (1f - Math.Clamp(stepAlpha, 0f, 1f));
        }
        return entity.Position;
    }

    private double Age(Entity e, double now)
    {
        if (_born.TryGetValue(e, out var seen) && seen.id == e.Id) return now - seen.born;
        _born[e] = (e.Id, now);
        return 0;
    }

    private void ForgetGone()
    {
        if (_born.Count == 0) return;
        _gone.Clear();
        foreach (var e in _born.Keys)
            if (e.IsDestroyed) _gone.Add(e);
        foreach (var e in _gone) _born.Remove(e);
    }

    private void DrawSprite(DrawList batch, SpriteRenderer sr, PixelRect rect, NVector2 centre)
    {
        var colour = Xna(sr.color);
        // Reduce flashing: an explosion's white core is drawn softer.
        if (Aids.ReduceFlashing && SpriteAnimation.PlaysOnce(sr.sprite!)) colour = new XColor(colour.R * SpriteAnimation.SoftFlash.R / 255, colour.G * SpriteAnimation.SoftFlash.G / 255, colour.B * SpriteAnimation.SoftFlash.B / 255, (int)colour.A);
        var cellPx = Canvas.PixelsPerUnit;
        if (rect.W % CellArt == 0 && rect.H % CellArt == 0)
        {
            // Whole-cell art fills the renderer's size in cells; a tile smaller than that size is repeated (the floor).
            var artCellsW = rect.W / (float)CellArt;
            var artCellsH = rect.H / (float)CellArt;
            if (sr.Width > artCellsW + 0.01f || sr.Height > artCellsH + 0.01f)
            {
                Tile(batch, rect, centre, sr.Width * cellPx, sr.Height * cellPx, artCellsW * cellPx, artCellsH * cellPx, colour);
                return;
            }
            DrawRotated(batch, rect, centre, new XVector2(sr.Width * cellPx / rect.W, sr.Height * cellPx / rect.H), sr.Entity.EulerAngles.Z, colour);
            return;
        }
        // Small art (shells) keeps its own size, three canvas pixels an art pixel.
        DrawRotated(batch, rect, centre, new XVector2(TextLayout.ArtScale, TextLayout.ArtScale), sr.Entity.EulerAngles.Z, colour);
    }

    private void DrawRotated(DrawList batch, PixelRect rect, NVector2 centre, XVector2 scale, float degrees, XColor colour)
    {
        // World angles turn counter-clockwise with y up; the screen's y points down, so the turn is mirrored.
        var radians = -degrees * MathF.PI / 180f;
        var src = new XRect(rect.X, rect.Y, rect.W, rect.H);
        var origin = new XVector2(rect.W / 2f, rect.H / 2f);
        // Snap the top-left corner to a whole canvas pixel so pixel art never shimmers.
        var w = rect.W * scale.X;
        var h = rect.H * scale.Y;
        var pos = new XVector2(MathF.Round(centre.X - w / 2) + w / 2, MathF.Round(centre.Y - h / 2) + h / 2);
        batch.Draw(_texture, pos, src, colour, radians, origin, scale, SpriteEffects.None, 0f);
    }

    private void Tile(DrawList batch, PixelRect rect, NVector2 centre, float width, float height, float tileW, float tileH, XColor colour)
    {
        var left = MathF.Round(centre.X - width / 2);
        var top = MathF.Round(centre.Y - height / 2);
        for (var y = 0f; y < height - 0.5f; y += tileH)
        {
            for (var x = 0f; x < width - 0.5f; x += tileW)
            {
                // The last row and column may need only part of a tile.
                var w = MathF.Min(tileW, width - x);
                var h = MathF.Min(tileH, height - y);
                var src = new XRect(rect.X, rect.Y, (int)MathF.Round(rect.W * w / tileW), (int)MathF.Round(rect.H * h / tileH));
                batch.Draw(_texture, new XRect((int)(left + x), (int)(top + y), (int)MathF.Round(w), (int)MathF.Round(h)), src, colour);
            }
        }
    }

    // ---- The user interface ------------------------------------------------------------------------------

    private void DrawUi(DrawList batch, Engine engine, in UiView view)
    {
        _items.Clear();
        var all = engine.AllOfType<UiElement>();
        for (var i = 0; i < all.Count; i++)
        {
            var el = (UiElement)all[i];
            if (el.Entity.IsDestroyed || !el.Entity.ActiveInHierarchy) continue;
            _items.Add(new Item(((long)Canvas.DrawDepth(el) << 32) | (uint)i, el));
        }
        _items.Sort(ByKey);

        var now = engine.Time.Now;
        foreach (var item in _items)
        {
            switch (item.Component)
            {
                case UiImage image:
                    DrawImage(batch, image, now);
                    if (image.ShowsBattleStatus && _status.InBattle) DrawBattleStatus(batch, image);
                    if (image.Entity.Name == Host.Input.PointerInput.JoystickImage && image.fillAmount > 0) DrawKnob(batch, image, view.KnobOffset);
                    break;
                case Label label:
                    var (x, y, w, h) = label.CanvasRect;
                    DrawText(batch, label.text, x, y, w, h, TextLayout.LabelScale(label), label.Align, Xna(label.color));
                    break;
                case UiButton { Bare: false } button:
                    DrawButton(batch, button, engine, view);
                    break;
            }
        }
    }

    // ---- The battle's status on the right panel -----------------------------------------------------------

    private readonly Screens.BattleStatus _status = new();

    /// <summary>Where the status starts on the right panel: under the score and the level or stage.</summary>
    public const float StatusTop = 334;

    /// <summary>The status's margin from the panel's sides, inside its frame.</summary>
    private const float StatusMargin = 36;

    /// <summary>The height of one running power-up's line.</summary>
    public const float PowerUpLine = 26;

    private static readonly XColor StatusCaption = new(170, 178, 190);
    private static readonly XColor StatusCount = new(255, 214, 90);
    private static readonly XColor StatusText = new(226, 230, 238);
    private static readonly XColor StatusBar = new(0x6c, 0xc8, 0x5a);
    private static readonly XColor StatusBarBack = new(0x2a, 0x2d, 0x38);

    /// <summary>
    /// The right panel's status, as sections one under the other (each returns where the next begins): the kills the
    /// level or stage still needs, then every running power-up with its seconds left and a bar of its time.
    /// </summary>
    private void DrawBattleStatus(DrawList batch, UiImage panel)
    {
        var (x, _, w, _) = panel.CanvasRect;
        var y = DrawKillsToGo(batch, x, w, StatusTop);
        DrawPowerUps(batch, x, w, y + 14);
    }

    /// <summary>One line: the caption on the left, the count on the right, between the power-ups' margins.</summary>
    private float DrawKillsToGo(DrawList batch, float x, float w, float y)
    {
        const float h = 28;
        DrawText(batch, "KILLS TO GO", x + StatusMargin, y, w, h, 2, TextAlign.Left, StatusCaption);
        DrawText(batch, _status.KillsToGo, x, y, w - StatusMargin, h, 3, TextAlign.Right, StatusCount);
        return y + h;
    }

    private float DrawPowerUps(DrawList batch, float x, float w, float y)
    {
        const float margin = StatusMargin, icon = 24;
        foreach (var running in _status.RunningNow)
        {
            var kind = Screens.BattleStatus.Kinds[running.Kind];
            if (_animation.TryResolve(kind.Icon, 0, 0, out var art)) batch.Draw(_texture, Snap(x + margin, y, icon, icon), Src(art), XColor.White);
            DrawText(batch, kind.Name, x + margin + icon + 8, y, w, icon - 4, 2, TextAlign.Left, StatusText);
            DrawText(batch, running.SecondsText, x, y, w - margin, icon - 4, 2, TextAlign.Right, StatusCount);
            // The time still to run, as a bar under the name.
            var barX = x + margin + icon + 8;
            var barW = w - margin - (barX - x);
            Fill(batch, barX, y + icon - 3, barW, 3, StatusBarBack);
            Fill(batch, barX, y + icon - 3, barW * running.Left, 3, StatusBar);
            y += PowerUpLine;
        }
        return y;
    }

    private void DrawImage(DrawList batch, UiImage image, double now)
    {
        var fill = Math.Clamp(image.fillAmount, 0f, 1f);
        if (fill <= 0) return;
        var (x, y, w, h) = image.CanvasRect;
        var colour = Xna(image.color);
        if (image.sprite == null)
        {
            Fill(batch, x, y, w * fill, h, colour);
            return;
        }
        if (!_animation.TryResolve(image.sprite, now, 0, out var rect)) return;
        if (image.NineSlice)
        {
            NineSlice(batch, rect, x, y, w * fill, h, colour);
            return;
        }
        // Filled from the left: the fill amount clips the image, it does not squeeze it.
        var src = new XRect(rect.X, rect.Y, Math.Max(1, (int)MathF.Round(rect.W * fill)), rect.H);
        batch.Draw(_texture, Snap(x, y, w * fill, h), src, colour);
    }

    private void DrawKnob(DrawList batch, UiImage stick, NVector2 offset)
    {
        if (!_atlas.TryGet("ui_joystick_knob", out var knob) || !_atlas.TryGet("ui_joystick_base", out var socket)) return;
        var scale = stick.Width / socket.W;
        // The knob travels a little less far than the pointer may, so it stays on its base at full tilt.
        var centre = Canvas.ToCanvas(stick.Entity.Position) + offset * KnobTravel;
        var w = knob.W * scale;
        var h = knob.H * scale;
        batch.Draw(_texture, Snap(centre.X - w / 2, centre.Y - h / 2, w, h), Src(knob), XColor.White);
    }

    private void DrawButton(DrawList batch, UiButton button, Engine engine, in UiView view)
    {
        var (x, y, w, h) = button.CanvasRect;
        // Two looks that are never alike on any screen: the keyboard's focus (and the pointer's hover, and a press)
        // is gold, a gold frame round the button and its face lit; a chosen option (the scene marks it) is green, its
        // face tinted green with a green caption and a green bar along its foot.
        var selected = button.Selected;
        var hot = button.IsHeld || button == view.Hovered || button == view.Focused;
        var icon = button.Icon ?? TextLayout.DefaultIcons.GetValueOrDefault(button.Entity.Name);
        if (button == view.Focused) FocusFrame(batch, x, y, w, h);

        PixelRect iconRect = default;
        var hasIcon = icon != null && _animation.TryResolve(icon, 0, 0, out iconRect);
        if (hasIcon && icon!.StartsWith("ui_btn_", StringComparison.Ordinal))
        {
            // Art that is a whole button face: drawn at the largest whole scale that fits, outlined in gold while
            // hovered, focused or held, darker while held.
            var k = FitScale(iconRect.W, iconRect.H, w, h);
            var iw = iconRect.W * k;
            var ih = iconRect.H * k;
            var ix = x + (w - iw) / 2;
            var iy = y + (h - ih) / 2;
            if (hot || selected)
            {
                var t = MathF.Max(2f, k);
                var ring = hot ? FocusRing : SelectedMark;
                batch.Draw(_silhouettes, Snap(ix - t, iy, iw, ih), Src(iconRect), ring);
                batch.Draw(_silhouettes, Snap(ix + t, iy, iw, ih), Src(iconRect), ring);
                batch.Draw(_silhouettes, Snap(ix, iy - t, iw, ih), Src(iconRect), ring);
                batch.Draw(_silhouettes, Snap(ix, iy + t, iw, ih), Src(iconRect), ring);
            }
            batch.Draw(_texture, Snap(ix, iy, iw, ih), Src(iconRect), button.IsHeld ? HeldTint : XColor.White);
            return;
        }

        if (_atlas.TryGet(hot ? "ui_button_hot" : "ui_button", out var face)) NineSlice(batch, face, x, y, w, h, selected ? SelectedFace : XColor.White);
        var press = button.IsHeld ? 2f : 0f;
        var inner = TextLayout.SliceScale(w, h) * 4f;
        if (selected) Fill(batch, x + inner, y + h - inner - TextLayout.SliceScale(w, h), w - 2 * inner, TextLayout.SliceScale(w, h), SelectedMark);
        var caption = CaptionShown(button);
        var captionColour = selected ? SelectedCaption : XColor.White;
        if (hasIcon)
        {
            var room = h - 2 * inner;
            var k = FitScale(iconRect.W, iconRect.H, room, room);
            var iw = iconRect.W * k;
            var ih = iconRect.H * k;
            if (string.IsNullOrEmpty(caption))
            {
                batch.Draw(_texture, Snap(x + (w - iw) / 2, y + (h - ih) / 2 + press, iw, ih), Src(iconRect), XColor.White);
                return;
            }
            var ts = TextLayout.CaptionScale(caption, w - 3 * inner - iw, h - 2 * inner, growth: TextLayout.CaptionGrowth(button));
            var tw = TextLayout.TextWidth(caption, 0, caption.Length) * ts;
            var left = x + (w - iw - inner - tw) / 2;
            batch.Draw(_texture, Snap(left, y + (h - ih) / 2 + press, iw, ih), Src(iconRect), XColor.White);
            DrawText(batch, caption, left + iw + inner, y + press, tw, h, ts, TextAlign.Left, captionColour);
            return;
        }
        if (!string.IsNullOrEmpty(caption))
        {
            DrawText(batch, caption, x, y + press, w, h, TextLayout.RowCaptionScale(button), TextAlign.Centre, captionColour);
        }
    }

    /// <summary>
    /// The caption a button shows: none while something covers it (a locked stage's number would show through the
    /// shade and the padlock's hole).
    /// </summary>
    public static string? CaptionShown(UiButton button) => Canvas.IsCovered(button) ? null : button.Caption;


    private static readonly XColor CornerColour = new(0x8a, 0x90, 0xa0);

    private void DrawCorner(DrawList batch, string text)
    {
        // Above the menu's bottom wall, in from its steel corner.
        const float scale = 2f, right = 56, bottom = 56, h = 24;
        var w = TextLayout.TextWidth(text, 0, text.Length) * scale;
        DrawText(batch, text, Canvas.Width - right - w, Canvas.Height - bottom - h, w, h, scale, TextAlign.Right, CornerColour);
    }

    private static readonly XColor FrameRateBack = new(6, 7, 10, 200);

    /// <summary>The frame-rate corner: its reading on a dark band in the top left corner, readable on anything.</summary>
    private void DrawFrameRate(DrawList batch, ReadOnlySpan<char> text)
    {
        const float scale = 2f, x = 8, y = 8, pad = 6, h = 28;
        var w = TextLayout.TextWidth(text) * scale + 2 * pad;
        Fill(batch, x, y, w, h, FrameRateBack);
        DrawText(batch, text, x + pad, y, w - 2 * pad, h, scale, TextAlign.Left, XColor.White);
    }

    private void DrawNotice(DrawList batch, string text)
    {
        const float scale = 2f;
        // In the middle of the battlefield's top border, where it hides nothing that matters.
        var w = TextLayout.TextWidth(text, 0, text.Length) * scale + 40;
        const float h = 40;
        var x = (Canvas.Width - w) / 2;
        const float y = 4;
        if (_atlas.TryGet("ui_panel", out var panel)) NineSlice(batch, panel, x, y, w, h, XColor.White);
        DrawText(batch, text, x, y, w, h, scale, TextAlign.Centre, XColor.White);
    }

    // ---- Text ----------------------------------------------------------------------------------------------

    /// <summary>
    /// Draws text in the pixel font, lines split at '\n', aligned in the rectangle and centred in its height on the
    /// capitals, with a dark shadow one font pixel down and right so it reads on any background.
    /// </summary>
    public void DrawText(DrawList batch, ReadOnlySpan<char> text, float x, float y, float w, float h, float scale, TextAlign align, XColor colour)
    {
        if (text.IsEmpty || scale <= 0) return;
        var lines = 1;
        foreach (var ch in text)
            if (ch == '\n') lines++;
        var lineHeight = PixelFont.CellHeight * scale;
        var blockHeight = (lines - 1) * lineHeight + PixelFont.Baseline * scale;
        var top = MathF.Round(y + (h - blockHeight) / 2);
        var shadowOffset = MathF.Max(1f, MathF.Round(scale / 2));
        var shadow = new XColor(Shadow.R, Shadow.G, Shadow.B, (byte)(Shadow.A * colour.A / 255));
        if (_contrast)
        {
            // High contrast: the text lifted towards white over a shadow of full black.
            var (r, g, b) = HighContrast.LiftText(colour.R, colour.G, colour.B);
            colour = new XColor(r, g, b, colour.A);
            shadow = new XColor((byte)0, (byte)0, (byte)0, colour.A);
        }

        var start = 0;
        for (var line = 0; line < lines; line++)
        {
            var end = text[start..].IndexOf('\n');
            end = end < 0 ? text.Length : start + end;
            var width = TextLayout.TextWidth(text[start..end]) * scale;
            var left = align switch
            {
                TextAlign.Left => x,
                TextAlign.Right => x + w - width,
                _ => x + (w - width) / 2,
            };
            left = MathF.Round(left);
            var lineTop = top + line * lineHeight;
            Glyphs(batch, text, start, end, left + shadowOffset, lineTop + shadowOffset, scale, shadow);
            Glyphs(batch, text, start, end, left, lineTop, scale, colour);
            start = end + 1;
        }
    }

    private void Glyphs(DrawList batch, ReadOnlySpan<char> text, int start, int end, float x, float y, float scale, XColor colour)
    {
        var pen = x;
        for (var i = start; i < end; i++)
        {
            var c = text[i];
            PixelFont.TryGlyph(c, out _, out var advance);
            if (c != ' ')
            {
                var g = _glyphs[(c >= PixelFont.FirstChar && c <= PixelFont.LastChar ? c : PixelFont.Fallback) - PixelFont.FirstChar];
                batch.Draw(_texture, new XVector2(MathF.Round(pen), y), Src(g), colour, 0f, XVector2.Zero, scale, SpriteEffects.None, 0f);
            }
            pen += advance * scale;
        }
    }

    // ---- Shapes --------------------------------------------------------------------------------------------

    /// <summary>A frame drawn from nine pieces: corners kept, edges and middle stretched, at a whole scale that fits.</summary>
    private void NineSlice(DrawList batch, PixelRect r, float x, float y, float w, float h, XColor colour)
    {
        var b = TextLayout.SliceBorder;
        if (r.W <= 2 * b || r.H <= 2 * b)
        {
            batch.Draw(_texture, Snap(x, y, w, h), Src(r), colour);
            return;
        }
        var k = TextLayout.SliceScale(w, h);
        var bw = b * k;
        int x0 = (int)MathF.Round(x), y0 = (int)MathF.Round(y);
        int x3 = (int)MathF.Round(x + w), y3 = (int)MathF.Round(y + h);
        int x1 = x0 + (int)bw, x2 = x3 - (int)bw, y1 = y0 + (int)bw, y2 = y3 - (int)bw;
        if (x2 < x1) x1 = x2 = (x0 + x3) / 2;
        if (y2 < y1) y1 = y2 = (y0 + y3) / 2;
        int sx0 = r.X, sx1 = r.X + b, sx2 = r.Right - b, sy0 = r.Y, sy1 = r.Y + b, sy2 = r.Bottom - b;
        int mw = r.W - 2 * b, mh = r.H - 2 * b;
        Piece(batch, x0, y0, x1, y1, sx0, sy0, b, b, colour);
        Piece(batch, x1, y0, x2, y1, sx1, sy0, mw, b, colour);
        Piece(batch, x2, y0, x3, y1, sx2, sy0, b, b, colour);
        Piece(batch, x0, y1, x1, y2, sx0, sy1, b, mh, colour);
        Piece(batch, x1, y1, x2, y2, sx1, sy1, mw, mh, colour);
        Piece(batch, x2, y1, x3, y2, sx2, sy1, b, mh, colour);
        Piece(batch, x0, y2, x1, y3, sx0, sy2, b, b, colour);
        Piece(batch, x1, y2, x2, y3, sx1, sy2, mw, b, colour);
        Piece(batch, x2, y2, x3, y3, sx2, sy2, b, b, colour);
    }

    private void Piece(DrawList batch, int x0, int y0, int x1, int y1, int sx, int sy, int sw, int sh, XColor colour)
    {
        if (x1 <= x0 || y1 <= y0) return;
        batch.Draw(_texture, new XRect(x0, y0, x1 - x0, y1 - y0), new XRect(sx, sy, sw, sh), colour);
    }

    /// <summary>A gold frame a little outside a button's rectangle.</summary>
    private void FocusFrame(DrawList batch, float x, float y, float w, float h)
    {
        const float gap = 4, t = 3;
        Fill(batch, x - gap - t, y - gap - t, w + 2 * (gap + t), t, FocusRing);
        Fill(batch, x - gap - t, y + h + gap, w + 2 * (gap + t), t, FocusRing);
        Fill(batch, x - gap - t, y - gap, t, h + 2 * gap, FocusRing);
        Fill(batch, x + w + gap, y - gap, t, h + 2 * gap, FocusRing);
    }

    private void Fill(DrawList batch, float x, float y, float w, float h, XColor colour) =>
        batch.Draw(_texture, Snap(x, y, w, h), Src(_white), colour);

    /// <summary>The largest whole scale (at least 1) at which art of <paramref name="aw"/>×<paramref name="ah"/> fits a box.</summary>
    private static float FitScale(int aw, int ah, float w, float h) =>
        MathF.Max(1f, MathF.Floor(MathF.Min(w / aw, h / ah)));

    private static XRect Snap(float x, float y, float w, float h)
    {
        var x0 = (int)MathF.Round(x);
        var y0 = (int)MathF.Round(y);
        return new XRect(x0, y0, (int)MathF.Round(x + w) - x0, (int)MathF.Round(y + h) - y0);
    }

    private static XRect Src(PixelRect r) => new(r.X, r.Y, r.W, r.H);

    private static XColor Xna(GameColour c) => new(c.R, c.G, c.B, c.A);
}
