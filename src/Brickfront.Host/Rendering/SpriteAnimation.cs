using Brickfront.Host.Art;
using Brickfront.State;

namespace Brickfront.Host.Rendering;

/// <summary>
/// Animated sprite names. The game names a sprite such as "water" or "explosion_small"; when the atlas has no sprite
/// of that name but numbered frames "water_0", "water_1", … exist, the frames are shown in turn. Looping animations
/// run on the game clock (so they stand still while the game is paused); explosions play once over their lifetime.
/// </summary>
public sealed class SpriteAnimation
{
    /// <summary>Seconds per frame of looping animations, by sprite name; others use <see cref="DefaultFrameSeconds"/>.</summary>
    private static readonly Dictionary<string, float> FrameSecondsByName = new(StringComparer.Ordinal)
    {
        ["water"] = 0.4f,
        ["spawn"] = 0.1f,
        ["shield"] = 0.1f,
    };

    /// <summary>Animations that play once over their entity's life, with that life in seconds.</summary>
    private static readonly Dictionary<string, float> LifetimeByName = new(StringComparer.Ordinal)
    {
        ["explosion_small"] = Battlefield.Explosion1.Lifetime,
        ["explosion_large"] = Battlefield.Explosion2.Lifetime,
    };

    public const float DefaultFrameSeconds = 0.15f;

    /// <summary>
    /// With reduce flashing on, the quick looping animations (the spawn sparkle, the shield) stand still on this frame:
    /// a steady mark.
    /// </summary>
    private static readonly Dictionary<string, int> SteadyFrameByName = new(StringComparer.Ordinal)
    {
        ["spawn"] = 2,
        ["shield"] = 0,
    };

    /// <summary>With reduce flashing on, the one-shot animations (explosions) are drawn in this tint: their white core softened.</summary>
    public static readonly Runtime.Rgba SoftFlash = new(255, 176, 112);

    private readonly PixelAtlas _atlas;
    private readonly Dictionary<string, PixelRect[]> _frames = new(StringComparer.Ordinal);

    /// <summary>What a sprite name resolves to, worked out once per name.</summary>
    public sealed class Resolved(string name, PixelRect[] frames, bool once)
    {
        public string Name { get; } = name;

        /// <summary>The still picture (one frame) or the animation's frames; none when the atlas has neither.</summary>
        public PixelRect[] Frames { get; } = frames;

        /// <summary>Plays once over its entity's life.</summary>
        public bool Once { get; } = once;
    }

    /// <summary>
    /// Names the game draws are mostly the same few string objects every frame, so they are looked up by reference
    /// first: no hashing of the text per sprite.
    /// </summary>
    private readonly Dictionary<string, Resolved> _byReference = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Resolved> _byText = new(StringComparer.Ordinal);

    public SpriteAnimation(PixelAtlas atlas) => _atlas = atlas;

    /// <summary>The frames of a sprite name (cached).</summary>
    public Resolved Resolve(string name)
    {
        if (_byReference.TryGetValue(name, out var r)) return r;
        if (!_byText.TryGetValue(name, out r))
        {
            var frames = _atlas.TryGet(name, out var still) ? [still] : Frames(name);
            _byText[name] = r = new Resolved(name, frames, PlaysOnce(name));
        }
        // Only a bounded number of distinct string objects is remembered (texts built on the fly are not).
        if (_byReference.Count < 4096) _byReference[name] = r;
        return r;
    }

    /// <summary>The frame of a resolved sprite to show at game time <paramref name="now"/> and entity age <paramref name="age"/>.</summary>
    public static PixelRect Pick(Resolved r, double now, double age) =>
        r.Frames.Length == 1 ? r.Frames[0] : r.Frames[Frame(r.Name, r.Frames.Length, now, age)];

    /// <summary>Whether the named animation plays once over its entity's life (so the renderer must know the entity's age).</summary>
    public static bool PlaysOnce(string name) => LifetimeByName.ContainsKey(name);

    /// <summary>
    /// The frame to show of an animation with <paramref name="frameCount"/> frames: looping animations by the game
    /// clock <paramref name="now"/>, one-shot ones by the entity's <paramref name="age"/> spread across its lifetime.
    /// </summary>
    public static int Frame(string name, int frameCount, double now, double age)
    {
        if (frameCount <= 1) return 0;
        if (LifetimeByName.TryGetValue(name, out var life))
        {
            var f = (int)Math.Floor(Math.Max(0, age) / life * frameCount);
            return Math.Clamp(f, 0, frameCount - 1);
        }
        if (Aids.ReduceFlashing && SteadyFrameByName.TryGetValue(name, out var steady)) return Math.Min(steady, frameCount - 1);
        var seconds = FrameSecondsByName.TryGetValue(name, out var s) ? s : DefaultFrameSeconds;
        var n = (long)Math.Floor(Math.Max(0, now) / seconds);
        return (int)(n % frameCount);
    }

    /// <summary>
    /// The atlas rectangle to draw for a sprite name at game time <paramref name="now"/> and entity age
    /// <paramref name="age"/>; false when the atlas has neither the name nor its frames.
    /// </summary>
    public bool TryResolve(string name, double now, double age, out PixelRect rect)
    {
        if (_atlas.TryGet(name, out rect)) return true;
        var frames = Frames(name);
        if (frames.Length == 0) return false;
        rect = frames[Frame(name, frames.Length, now, age)];
        return true;
    }

    /// <summary>Worked out once per name: the numbered frames that exist, from _0 up.</summary>
    private PixelRect[] Frames(string name)
    {
        if (_frames.TryGetValue(name, out var frames)) return frames;
        var list = new List<PixelRect>();
        while (_atlas.TryGet(name + "_" + list.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), out var r)) list.Add(r);
        _frames[name] = frames = list.ToArray();
        return frames;
    }
}
