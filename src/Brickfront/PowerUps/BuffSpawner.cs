using System.Numerics;
using Brickfront.Runtime;

namespace Brickfront.PowerUps;

/// <summary>
/// Puts a pickup, drawn at random from <see cref="Buff"/>, at a random spot of the battlefield every
/// <see cref="Interval"/> seconds of game time. The spot is anywhere in the square from (−6, −6) to (6, 6): it is not
/// rounded to a cell and not tested for free space.
/// </summary>
public sealed class BuffSpawner : Component
{
    /// <summary>Seconds between two placements.</summary>
    public const float Interval = 20f;

    /// <summary>Half the side of the square in which pickups appear.</summary>
    public const float Reach = 6f;

    /// <summary>The pickups to choose from; each entry is equally likely (an entry listed twice is twice as likely).</summary>
    public Template[] Buff = Array.Empty<Template>();

    /// <summary>Where the last pickup was placed.</summary>
    public Vector2 spawnPoint;

    /// <summary>The last x drawn.</summary>
    public float x;

    /// <summary>The last y drawn.</summary>
    public float y;

    /// <summary>The index into <see cref="Buff"/> last drawn.</summary>
    public int randomBuff;

    /// <summary>Seconds of game time since the last placement (or since the spawner was created).</summary>
    public float timer;

    protected internal override void Update()
    {
        timer += Time.DeltaTime;
        if (timer < Interval) return;
        x = Random.Range(-Reach, Reach);
        y = Random.Range(-Reach, Reach);
        randomBuff = Random.Range(0, Buff.Length);
        spawnPoint = new Vector2(x, y);
        Clone(Buff[randomBuff], new Vector3(x, y, 0), Vector3.Zero);
        // Time beyond the interval is dropped, so the next pickup comes a whole interval after this frame.
        timer = 0f;
    }
}
