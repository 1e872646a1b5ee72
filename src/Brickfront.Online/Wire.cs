using System.Buffers.Binary;
using System.Text;

namespace Brickfront.Online;

/// <summary>The kinds of message two sessions exchange; the first byte of every message.</summary>
internal enum MessageKind : byte
{
    /// <summary>A player's name: kind, length, that many ASCII letters (1 to <see cref="Wire.MaxName"/>).</summary>
    Hello = 1,
    /// <summary>The sender is ready to start: kind only.</summary>
    Ready = 2,
    /// <summary>Host to joiner: kind, seed (8), input delay (1), settings length (1), settings.</summary>
    Start = 3,
    /// <summary>Inputs of the sender's player: kind, first frame (4), count (1), count inputs (2 each).</summary>
    Input = 4,
    /// <summary>State hash after a frame: kind, frame (4), hash (8).</summary>
    Hash = 5,
    /// <summary>The sender has run every frame of the game it was asked to play: kind, frames run (4).</summary>
    Done = 6,
    /// <summary>Host to joiner in the lobby: the game the host has chosen so far: kind, choice (1; what it means is the game's).</summary>
    Choice = 7,
}

/// <summary>Writing and strictly reading the messages: a wrong kind or size is never read further.</summary>
internal static class Wire
{
    public const int MaxName = 16;
    public const int MaxSettings = 32;
    /// <summary>Most inputs one message carries: the newest one and those before it, again.</summary>
    public const int MaxInputs = 4;

    public static byte[] Hello(string name)
    {
        var text = Encoding.ASCII.GetBytes(name);
        var m = new byte[2 + text.Length];
        m[0] = (byte)MessageKind.Hello;
        m[1] = (byte)text.Length;
        text.CopyTo(m, 2);
        return m;
    }

    public static byte[] Ready() => [(byte)MessageKind.Ready];

    public static byte[] Start(ulong seed, int delay, ReadOnlySpan<byte> settings)
    {
        var m = new byte[11 + settings.Length];
        m[0] = (byte)MessageKind.Start;
        BinaryPrimitives.WriteUInt64LittleEndian(m.AsSpan(1), seed);
        m[9] = (byte)delay;
        m[10] = (byte)settings.Length;
        settings.CopyTo(m.AsSpan(11));
        return m;
    }

    public static byte[] Input(int first, ReadOnlySpan<ushort> inputs)
    {
        var m = new byte[InputSize(inputs.Length)];
        WriteInput(m, first, inputs);
        return m;
    }

    /// <summary>The size of an input message carrying <paramref name="count"/> inputs.</summary>
    public static int InputSize(int count) => 6 + 2 * count;

    /// <summary>Writes an input message into <paramref name="into"/> (at least <see cref="InputSize"/> bytes); returns its size.</summary>
    public static int WriteInput(Span<byte> into, int first, ReadOnlySpan<ushort> inputs)
    {
        into[0] = (byte)MessageKind.Input;
        BinaryPrimitives.WriteInt32LittleEndian(into[1..], first);
        into[5] = (byte)inputs.Length;
        for (int i = 0; i < inputs.Length; i++) BinaryPrimitives.WriteUInt16LittleEndian(into[(6 + 2 * i)..], inputs[i]);
        return InputSize(inputs.Length);
    }

    public static byte[] Hash(int frame, ulong hash)
    {
        var m = new byte[HashSize];
        WriteHash(m, frame, hash);
        return m;
    }

    /// <summary>The size of a hash message.</summary>
    public const int HashSize = 13;

    /// <summary>Writes a hash message into <paramref name="into"/> (at least <see cref="HashSize"/> bytes); returns its size.</summary>
    public static int WriteHash(Span<byte> into, int frame, ulong hash)
    {
        into[0] = (byte)MessageKind.Hash;
        BinaryPrimitives.WriteInt32LittleEndian(into[1..], frame);
        BinaryPrimitives.WriteUInt64LittleEndian(into[5..], hash);
        return HashSize;
    }

    public static byte[] Choice(byte choice) => [(byte)MessageKind.Choice, choice];

    public static byte[] Done(int frames)
    {
        var m = new byte[5];
        m[0] = (byte)MessageKind.Done;
        BinaryPrimitives.WriteInt32LittleEndian(m.AsSpan(1), frames);
        return m;
    }

    /// <summary>True when <paramref name="m"/> is a well-formed message of its kind (kind known, size exact, fields in range).</summary>
    public static bool WellFormed(ReadOnlySpan<byte> m)
    {
        if (m.Length == 0) return false;
        switch ((MessageKind)m[0])
        {
            case MessageKind.Hello:
                if (m.Length < 3 || m[1] == 0 || m[1] > MaxName || m.Length != 2 + m[1]) return false;
                foreach (byte c in m[2..]) if (c < 0x20 || c > 0x7e) return false;
                return true;
            case MessageKind.Ready:
                return m.Length == 1;
            case MessageKind.Start:
                return m.Length >= 11 && m[9] >= 1 && m[9] <= LockstepSession.MaxInputDelay && m[10] <= MaxSettings && m.Length == 11 + m[10];
            case MessageKind.Input:
                return m.Length >= 8 && m[5] >= 1 && m[5] <= MaxInputs && m.Length == 6 + 2 * m[5]
                    && BinaryPrimitives.ReadInt32LittleEndian(m[1..]) >= 0;
            case MessageKind.Done:
                return m.Length == 5 && BinaryPrimitives.ReadInt32LittleEndian(m[1..]) >= 0;
            case MessageKind.Hash:
                return m.Length == 13 && BinaryPrimitives.ReadInt32LittleEndian(m[1..]) >= 0;
            case MessageKind.Choice:
                return m.Length == 2;
            default:
                return false;
        }
    }

    public static string HelloName(ReadOnlySpan<byte> m) => Encoding.ASCII.GetString(m[2..]);
    public static ulong StartSeed(ReadOnlySpan<byte> m) => BinaryPrimitives.ReadUInt64LittleEndian(m[1..]);
    public static int StartDelay(ReadOnlySpan<byte> m) => m[9];
    public static byte[] StartSettings(ReadOnlySpan<byte> m) => m[11..].ToArray();
    public static int InputFirst(ReadOnlySpan<byte> m) => BinaryPrimitives.ReadInt32LittleEndian(m[1..]);
    public static int InputCount(ReadOnlySpan<byte> m) => m[5];
    public static ushort InputAt(ReadOnlySpan<byte> m, int i) => BinaryPrimitives.ReadUInt16LittleEndian(m[(6 + 2 * i)..]);
    public static byte ChoiceOf(ReadOnlySpan<byte> m) => m[1];
    public static int DoneFrames(ReadOnlySpan<byte> m) => BinaryPrimitives.ReadInt32LittleEndian(m[1..]);
    public static int HashFrame(ReadOnlySpan<byte> m) => BinaryPrimitives.ReadInt32LittleEndian(m[1..]);
    public static ulong HashValue(ReadOnlySpan<byte> m) => BinaryPrimitives.ReadUInt64LittleEndian(m[5..]);
}
