namespace Brickfront.Runtime;

/// <summary>
/// The game's one seedable random source (PCG32), identical on every platform for the same seed.
/// Integer ranges include the lower end and exclude the upper; float ranges include both ends.
/// </summary>
public sealed class GameRandom
{
    private ulong _state;
    private const ulong Increment = 1442695040888963407UL;

    public GameRandom(ulong seed) => Reseed(seed);

    public void Reseed(ulong seed)
    {
        _state = 0;
        NextUInt();
        _state += seed;
        NextUInt();
    }

    public uint NextUInt()
    {
        var old = _state;
        _state = old * 6364136223846793005UL + Increment;
        var xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        var rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << ((-rot) & 31));
    }

    /// <summary>A uniform integer in [<paramref name="min"/>, <paramref name="maxExclusive"/>); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        var span = (uint)(maxExclusive - min);
        // Rejection sampling keeps every value equally likely.
        var limit = uint.MaxValue - uint.MaxValue % span;
        uint r;
        do r = NextUInt(); while (r >= limit);
        return min + (int)(r % span);
    }

    /// <summary>A uniform float in [<paramref name="min"/>, <paramref name="max"/>], both ends included.</summary>
    public float Range(float min, float max)
    {
        const uint steps = (1u << 24) - 1;
        var t = (NextUInt() >> 8) / (float)steps;
        return min + (max - min) * t;
    }
}
