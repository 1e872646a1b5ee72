using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Host.Replay;

/// <summary>
/// A running hash of every entity's tag, name, position and rotation after each frame, and the score: two runs of the
/// same seed agree on it exactly when the engine behaved exactly alike, which makes it a referee for engine changes
/// that must not change the game.
/// </summary>
public sealed class StateHash
{
    public ulong Value { get; private set; } = 14695981039346656037UL;

    private void Mix(ulong v)
    {
        for (var i = 0; i < 8; i++)
        {
            Value ^= (v >> (8 * i)) & 0xff;
            Value *= 1099511628211UL;
        }
    }

    private void Mix(float f) => Mix((ulong)BitConverter.SingleToUInt32Bits(f));

    private void Mix(string s)
    {
        foreach (var c in s) Mix((ulong)c);
    }

    /// <summary>The hash of the state as it is now: the walk of one frame on its own (what two online games compare).</summary>
    public static ulong Of(Engine engine)
    {
        var h = new StateHash();
        h.Add(engine);
        return h.Value;
    }

    public void Add(Engine engine)
    {
        var all = engine.Entities;
        ulong live = 0;
        for (var i = 0; i < all.Count; i++)
        {
            var e = all[i];
            if (e.IsDestroyed) continue;
            live++;
            Mix(e.Tag);
            Mix(e.Name);
            var p = e.Position;
            Mix(p.X);
            Mix(p.Y);
            Mix(e.EulerAngles.Z);
        }
        Mix(live);
        Mix((ulong)SV.score);
        Mix((ulong)(uint)SV.tankNum);
    }
}
