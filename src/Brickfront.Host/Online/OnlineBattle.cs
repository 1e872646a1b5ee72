using System.Globalization;
using System.Text;
using Brickfront.Online;
using Brickfront.PlayerTank;
using Brickfront.Runtime;
using Brickfront.Screens;
using Brickfront.State;

namespace Brickfront.Host.Online;

/// <summary>
/// One player's input of one frame as it travels: the steering direction in the low three bits (0 none, 1 up,
/// 2 left, 3 down, 4 right), fire in bit 3, and what the player asked of the shared game (<see cref="OnlineAsk"/>:
/// pause, resume, restart) in bits 4 to 6. Other bits are never set and are ignored when received.
/// </summary>
public static class OnlineInput
{
    public const int None = 0, Up = 1, Left = 2, Down = 3, Right = 4;
    public const ushort Fire = 1 << 3;
    private const int AskShift = 4;
    private const int AskMask = 7;

    public static ushort Make(int direction, bool fire) => (ushort)((direction & 7) | (fire ? Fire : 0));

    /// <summary>An input that also carries <paramref name="asks"/>.</summary>
    public static ushort With(ushort input, OnlineAsk asks) => (ushort)(input | (((int)asks & AskMask) << AskShift));

    public static int Direction(ushort input) => input & 7;
    public static bool Fires(ushort input) => (input & Fire) != 0;
    public static OnlineAsk Asks(ushort input) => (OnlineAsk)((input >> AskShift) & AskMask);

    /// <summary>
    /// This computer's input of the next frame to send: the steering and fire it read (fire pressed in this frame,
    /// or held with this player's own hold to fire on: the shared game fires again as soon as the reload allows),
    /// and what the player asked on the screen since the last one.
    /// </summary>
    public static ushort Local(int direction, bool firePressed, bool fireHeld) =>
        With(Make(direction, firePressed || (fireHeld && Aids.HoldToFire)), OnlinePlay.TakeAsks());
}

/// <summary>What the host chooses for both: an endless game or a stage, and (headless) how many frames to play.</summary>
public readonly record struct OnlineSettings(int Stage, int Frames)
{
    /// <summary>An endless game when 0.</summary>
    public bool Unlimited => Stage == 0;

    public int Scene => Unlimited ? SceneIndex.UnlimitedBattle : SceneIndex.StageBattle;

    public byte[] ToBytes()
    {
        var b = new byte[5];
        b[0] = (byte)Stage;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(1), Frames);
        return b;
    }

    /// <summary>Reads the host's settings; false for anything but the five bytes of a stage 0..50 and a frame count above 0.</summary>
    public static bool TryRead(ReadOnlySpan<byte> b, out OnlineSettings settings)
    {
        settings = default;
        if (b.Length != 5 || b[0] > 50) return false;
        int frames = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(b[1..]);
        if (frames <= 0) return false;
        settings = new OnlineSettings(b[0], frames);
        return true;
    }
}

/// <summary>
/// The real game under a lockstep session: both players' inputs go onto the controls the local two-player game reads
/// (the first player's joystick axes H and V, the second's H2 and V2, each player's fire operation), then the engine
/// runs one 1/60 s frame. The hash is the bench's walk of the whole state.
/// </summary>
public sealed class EngineLockstep : ILockstepSimulation
{
    private readonly Engine _engine;
    private readonly RecordingAudio? _audio;
    private readonly int _desyncAt;

    /// <param name="desyncAt">Test only: at this frame the score is changed on this side alone (-1: never).</param>
    public EngineLockstep(Engine engine, RecordingAudio? audio, int desyncAt = -1)
    {
        _engine = engine;
        _audio = audio;
        _desyncAt = desyncAt;
    }

    /// <summary>Where the shared game's turns are told ("paused by P1 at frame 120"); null: nowhere.</summary>
    public Action<string>? Said { get; init; }

    /// <summary>
    /// The shared state both sides start the battle from, whatever their own settings and whatever was played before:
    /// the state of a return to the main menu, two players, the joystick steering (so the first player's input reaches
    /// the tank the same way on both), the mode and stage; and the online game begun for <paramref name="localPlayer"/>
    /// (0 the host, 1 the joiner), so both build the same online screens.
    /// </summary>
    public static void Prepare(OnlineSettings settings, int localPlayer)
    {
        SV.ReturnToMainMenu();
        OnlinePlay.Begin(localPlayer);
        Team.Set(2);
        SV.JoystickON = true;
        SV.paused = false;
        if (settings.Unlimited)
        {
            SV.unlimited = true;
            SV.stage = false;
        }
        else
        {
            SV.unlimited = false;
            SV.stage = true;
            SV.selectedLevel = settings.Stage;
            SV.enemyNum = 0;
        }
    }

    public void StepFrame(int frame, ushort player1Input, ushort player2Input)
    {
        OnlineAsk ask1 = OnlineInput.Asks(player1Input), ask2 = OnlineInput.Asks(player2Input);
        bool wasPaused = SV.paused;
        OnlineTurn.Apply(_engine, ask1, ask2);
        if (Said != null && (wasPaused != SV.paused || _engine.SceneChangeRequested)) Tell(frame, ask1);
        // While paused the tanks neither turn nor fire.
        Apply(0, SV.paused ? (ushort)0 : player1Input);
        Apply(1, SV.paused ? (ushort)0 : player2Input);
        if (frame == _desyncAt) SV.score += 100;
        _engine.Tick(GameBoot.FrameTime);
        _audio?.Played.Clear();
    }

    private void Tell(int frame, OnlineAsk ask1)
    {
        var inv = CultureInfo.InvariantCulture;
        if (_engine.SceneChangeRequested) Said!($"both chose RESTART at frame {frame.ToString(inv)}");
        else if (SV.paused) Said!($"paused by P{(OnlinePlay.PausedBy + 1).ToString(inv)} at frame {frame.ToString(inv)}");
        else Said!($"resumed by P{((ask1 & OnlineAsk.Resume) != 0 ? 1 : 2).ToString(inv)} at frame {frame.ToString(inv)}");
    }

    public ulong StateHash() => Replay.StateHash.Of(_engine);

    private void Apply(int player, ushort input)
    {
        var (h, v) = player == 0 ? ("H", "V") : ("H2", "V2");
        int d = OnlineInput.Direction(input);
        _engine.Joystick.SetAxis(h, d == OnlineInput.Left ? -1f : d == OnlineInput.Right ? 1f : 0f);
        _engine.Joystick.SetAxis(v, d == OnlineInput.Down ? -1f : d == OnlineInput.Up ? 1f : 0f);
        if (OnlineInput.Fires(input)) ButtonControl.Of(_engine, player)?.Attack();
    }
}

/// <summary>
/// A plain player for headless online games and the benchmark: it roams, turning to a new random direction every
/// half second to two seconds, and fires every third of a second. It looks at nothing in the game, so it makes the
/// same inputs whatever the other side does; its own seeded source keeps each run alike.
/// </summary>
public sealed class OnlineBot
{
    private ulong _state;
    private int _direction = OnlineInput.Up, _left, _frame;

    public OnlineBot(ulong seed, int player) => _state = (seed ^ (0x9E3779B97F4A7C15UL * (ulong)player)) | 1;

    private int Next(int n)
    {
        _state ^= _state << 13;
        _state ^= _state >> 7;
        _state ^= _state << 17;
        return (int)(_state % (ulong)n);
    }

    public ushort Next()
    {
        if (--_left <= 0)
        {
            _direction = 1 + Next(4);
            _left = 30 + Next(90);
        }
        return OnlineInput.Make(_direction, _frame++ % 20 == 0);
    }
}

/// <summary>
/// Both players' inputs of an online game, written beside the log when the two games went out of step, so the game
/// can be played again headless from the same start with the same inputs (<c>--replay FILE</c>).
/// </summary>
public static class OnlineReplay
{
    public const string Magic = "brickfront-online-replay 1";

    public static string Write(string version, ulong seed, OnlineSettings settings, int localPlayer, int desyncFrame,
        (ulong Ours, ulong Theirs)? hashes, IReadOnlyList<ushort> player1, IReadOnlyList<ushort> player2)
    {
        var inv = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        b.Append(Magic).Append('\n');
        b.Append("version ").Append(version).Append('\n');
        b.Append("seed ").Append(seed.ToString(inv)).Append('\n');
        b.Append("stage ").Append(settings.Stage.ToString(inv)).Append('\n');
        b.Append("player ").Append(localPlayer.ToString(inv)).Append('\n');
        b.Append("desync ").Append(desyncFrame.ToString(inv)).Append('\n');
        if (hashes is { } h)
        {
            b.Append("hash ").Append(h.Ours.ToString("x16", inv)).Append('\n');
            b.Append("peerhash ").Append(h.Theirs.ToString("x16", inv)).Append('\n');
        }
        b.Append("frames ").Append(Math.Min(player1.Count, player2.Count).ToString(inv)).Append('\n');
        for (int f = 0; f < Math.Min(player1.Count, player2.Count); f++)
            b.Append(player1[f].ToString("x", inv)).Append(' ').Append(player2[f].ToString("x", inv)).Append('\n');
        return b.ToString();
    }

    /// <summary>Writes the replay into <paramref name="folder"/> under a name no other file has; returns its path.</summary>
    public static string Save(string folder, string text, int localPlayer)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 0; ; n++)
        {
            var path = Path.Combine(folder, $"desync-{stamp}-p{localPlayer}{(n == 0 ? "" : "-" + n)}.txt");
            try
            {
                using var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                var bytes = Encoding.UTF8.GetBytes(text);
                f.Write(bytes);
                return path;
            }
            catch (IOException) when (File.Exists(path) && n < 100) { }
        }
    }
}
