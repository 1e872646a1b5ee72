using System.Numerics;
using Brickfront.PowerUps;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Screens;

/// <summary>
/// What a player would otherwise only hear, for the screen to show while nothing is heard (the sound switched off or
/// its volume at 0): a new pickup on the field (a caption over it for <see cref="CueSeconds"/>) and the level-up at the
/// end of an endless level. It only looks at the game, once a drawn frame, and changes nothing in it.
/// </summary>
public sealed class SoundCues
{
    /// <summary>How long a pickup's caption stays, in game seconds.</summary>
    public const double CueSeconds = 2;

    public const string PickupText = "NEW POWER-UP", LevelUpText = "LEVEL UP";

    /// <summary>The most pickups with a caption at once (the field never holds more than a few).</summary>
    public const int Capacity = 8;

    private const int Remembered = 32;

    private readonly Entity?[] _pickups = new Entity?[Capacity];
    private readonly long[] _ids = new long[Capacity];
    private readonly double[] _since = new double[Capacity];
    private readonly long[] _seen = new long[Remembered];
    private int _seenNext;
    private int _sceneLoads = -1;

    /// <summary>The level-up is to be shown now.</summary>
    public bool LevelUp { get; private set; }

    /// <summary>Whether slot <paramref name="i"/> (0 to <see cref="Capacity"/> − 1) holds a pickup's caption, and where the pickup lies.</summary>
    public bool PickupCue(int i, out Vector3 at)
    {
        var e = _pickups[i];
        at = e?.Position ?? default;
        return e != null;
    }

    /// <summary>Brings the cues up to date with <paramref name="engine"/>'s game.</summary>
    public void Update(Engine engine)
    {
        if (engine.SceneLoads != _sceneLoads)
        {
            _sceneLoads = engine.SceneLoads;
            Array.Clear(_pickups);
            Array.Clear(_seen);
            _seenNext = 0;
        }
        var silent = Ses.Silent(engine.Prefs);
        var now = engine.Time.Now;
        LevelUp = silent && engine.ActiveScene == SceneIndex.UnlimitedBattle && SV.tankNum <= 0;

        for (var i = 0; i < Capacity; i++)
        {
            var e = _pickups[i];
            if (e != null && (!silent || e.IsDestroyed || e.Id != _ids[i] || !e.ActiveInHierarchy || now - _since[i] >= CueSeconds)) _pickups[i] = null;
        }

        var all = engine.AllOfType<Pickup>();
        for (var i = 0; i < all.Count; i++)
        {
            var entity = all[i].Entity;
            if (entity.IsDestroyed || !entity.ActiveInHierarchy || Seen(entity.Id)) continue;
            _seen[_seenNext] = entity.Id;
            _seenNext = (_seenNext + 1) % Remembered;
            // A pickup that appeared while the sound could be heard was heard: it gets no caption.
            if (!silent) continue;
            for (var slot = 0; slot < Capacity; slot++)
            {
                if (_pickups[slot] != null) continue;
                _pickups[slot] = entity;
                _ids[slot] = entity.Id;
                _since[slot] = now;
                break;
            }
        }
    }

    private bool Seen(long id)
    {
        for (var i = 0; i < Remembered; i++)
            if (_seen[i] == id && id != 0) return true;
        return false;
    }
}
