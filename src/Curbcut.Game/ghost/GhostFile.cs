using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;

namespace Curbcut.Game.Ghost;

/// <summary>
/// The bytes of a ghost file, version 1. Little-endian throughout:
/// <code>
/// "CCGH"              4 bytes
/// version             1 byte (1)
/// flags               1 byte (bit 0: relaxed timer)
/// level, wheelchair   1 byte each
/// content hash        8 bytes
/// seconds             4 bytes, a float
/// steps, gates        unsigned varints; then each gate's step as the steps since the gate before it
/// pose length         unsigned varint: the bytes of the compressed poses that follow
/// poses               deflated: per step, seven signed varints (x, y, z in millimetres; the rotation's x, y, z, w
///                     in 1/32767ths), each the miss of a guess that carries on the last two steps' motion
/// check               8 bytes: the start of the SHA-256 of everything before it
/// </code>
/// A millimetre and a 32767th of the rotation are far below what the screen shows, and a chair that carries on
/// as it went makes every guess miss by a little: a level's run takes a few kilobytes.
/// </summary>
public static class GhostFile
{
    /// <summary>The version this game writes and reads.</summary>
    public const byte Version = 1;

    /// <summary>Largest ghost file read: an hour of steps would fit many times.</summary>
    public const long MaxBytes = 2 << 20;

    /// <summary>More steps than any level's limit, relaxed, could hold.</summary>
    public const int MaxSteps = 60 * 60 * 50;

    private const int Channels = 7;
    private const float PositionUnit = 1000f;
    private const float RotationUnit = 32767f;
    private const int CheckLength = 8;

    private static ReadOnlySpan<byte> Magic => "CCGH"u8;

    /// <summary>The file's bytes for <paramref name="run"/>.</summary>
    public static byte[] Encode(GhostRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        using var file = new MemoryStream();
        file.Write(Magic);
        file.WriteByte(Version);
        file.WriteByte(run.Relaxed ? (byte)1 : (byte)0);
        file.WriteByte(checked((byte)run.Level));
        file.WriteByte(checked((byte)run.Wheelchair));
        Span<byte> fixedPart = stackalloc byte[12];
        BinaryPrimitives.WriteUInt64LittleEndian(fixedPart, run.ContentHash);
        BinaryPrimitives.WriteSingleLittleEndian(fixedPart[8..], run.Seconds);
        file.Write(fixedPart);
        WriteUnsigned(file, (uint)run.Steps);
        WriteUnsigned(file, (uint)run.GateSteps.Length);
        int previousGate = 0;
        foreach (int step in run.GateSteps)
        {
            WriteUnsigned(file, (uint)(step - previousGate));
            previousGate = step;
        }

        using var poses = new MemoryStream();
        using (var deflate = new DeflateStream(poses, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var guess = new Guess();
            Span<int> v = stackalloc int[Channels];
            Quaternion last = Quaternion.Identity;
            for (int k = 0; k < run.Steps; k++)
            {
                Quantize(run.Positions[k], ref last, run.Rotations[k], v);
                for (int c = 0; c < Channels; c++)
                {
                    WriteSigned(deflate, (long)v[c] - guess.Next(c));
                    guess.Take(c, v[c]);
                }
            }
        }
        WriteUnsigned(file, (uint)poses.Length);
        poses.Position = 0;
        poses.CopyTo(file);

        byte[] body = file.ToArray();
        byte[] result = new byte[body.Length + CheckLength];
        body.CopyTo(result, 0);
        SHA256.HashData(body).AsSpan(0, CheckLength).CopyTo(result.AsSpan(body.Length));
        return result;
    }

    /// <summary>
    /// Reads a ghost file; null with <paramref name="problem"/> saying why when the bytes are not a whole ghost file
    /// of this version (cut short, changed, or of another kind).
    /// </summary>
    public static GhostRun? Decode(ReadOnlySpan<byte> bytes, out string problem)
    {
        if (bytes.Length < Magic.Length + 4 + 12 + CheckLength || !bytes.StartsWith(Magic))
        {
            problem = "not a ghost file";
            return null;
        }
        if (bytes[Magic.Length] != Version)
        {
            problem = $"a ghost file of version {bytes[Magic.Length]}, not {Version}";
            return null;
        }
        ReadOnlySpan<byte> body = bytes[..^CheckLength];
        Span<byte> check = stackalloc byte[32];
        SHA256.HashData(body, check);
        if (!check[..CheckLength].SequenceEqual(bytes[^CheckLength..]))
        {
            problem = "cut short or changed (its check does not match)";
            return null;
        }
        try
        {
            return Read(body, out problem);
        }
        catch (Exception e) when (e is InvalidDataException or OverflowException or EndOfStreamException)
        {
            problem = "not a whole ghost file (" + e.Message + ")";
            return null;
        }
    }

    private static GhostRun? Read(ReadOnlySpan<byte> body, out string problem)
    {
        int at = Magic.Length + 1;
        bool relaxed = (body[at] & 1) != 0;
        int level = body[at + 1];
        int wheelchair = body[at + 2];
        at += 3;
        ulong hash = BinaryPrimitives.ReadUInt64LittleEndian(body[at..]);
        float seconds = BinaryPrimitives.ReadSingleLittleEndian(body[(at + 8)..]);
        at += 12;
        uint steps = ReadUnsigned(body, ref at);
        uint gates = ReadUnsigned(body, ref at);
        if (steps == 0 || steps > MaxSteps || gates == 0 || gates > 255 || !float.IsFinite(seconds) || seconds <= 0f)
        {
            problem = "holds a run that cannot be";
            return null;
        }
        int[] gateSteps = new int[gates];
        long previous = 0;
        for (int g = 0; g < gates; g++)
        {
            previous += ReadUnsigned(body, ref at);
            if (previous >= steps)
            {
                problem = "holds a gate after the run's end";
                return null;
            }
            gateSteps[g] = (int)previous;
        }
        uint poseLength = ReadUnsigned(body, ref at);
        if (poseLength != body.Length - at)
        {
            problem = "cut short or changed (its poses do not fill it)";
            return null;
        }

        var positions = new Vector3[steps];
        var rotations = new Quaternion[steps];
        using (var deflate = new DeflateStream(new MemoryStream(body[at..].ToArray()), CompressionMode.Decompress))
        using (var buffered = new BufferedStream(deflate))
        {
            var guess = new Guess();
            Span<int> v = stackalloc int[Channels];
            for (int k = 0; k < steps; k++)
            {
                for (int c = 0; c < Channels; c++)
                {
                    v[c] = checked((int)(guess.Next(c) + ReadSigned(buffered)));
                    guess.Take(c, v[c]);
                }
                positions[k] = new Vector3(v[0], v[1], v[2]) / PositionUnit;
                var q = new Quaternion(v[3], v[4], v[5], v[6]);
                if (q.LengthSquared() < 1f)
                {
                    problem = "holds a rotation that is none";
                    return null;
                }
                rotations[k] = Quaternion.Normalize(q);
            }
            if (buffered.ReadByte() >= 0)
            {
                problem = "holds more poses than it says";
                return null;
            }
        }
        problem = "";
        return new GhostRun(level, relaxed, wheelchair, hash, seconds, positions, rotations, gateSteps);
    }

    /// <summary>
    /// A pose in whole units. The rotation takes the sign nearer the step before's: q and −q turn alike, and the
    /// nearer one keeps the steps' differences small.
    /// </summary>
    private static void Quantize(Vector3 p, ref Quaternion last, Quaternion q, Span<int> v)
    {
        if (Quaternion.Dot(q, last) < 0f)
        {
            q = -q;
        }
        last = q;
        v[0] = Whole(p.X * PositionUnit);
        v[1] = Whole(p.Y * PositionUnit);
        v[2] = Whole(p.Z * PositionUnit);
        v[3] = Whole(q.X * RotationUnit);
        v[4] = Whole(q.Y * RotationUnit);
        v[5] = Whole(q.Z * RotationUnit);
        v[6] = Whole(q.W * RotationUnit);
    }

    private static int Whole(float f) =>
        float.IsFinite(f) ? (int)Math.Clamp(MathF.Round(f), -1e9f, 1e9f) : 0;

    /// <summary>Each channel's guess: the last value moved on by the last step's change.</summary>
    private sealed class Guess
    {
        private readonly long[] _last = new long[Channels];
        private readonly long[] _before = new long[Channels];
        private int _steps;

        public long Next(int c) => _steps switch
        {
            0 => 0,
            1 => _last[c],
            _ => (2 * _last[c]) - _before[c],
        };

        public void Take(int c, int value)
        {
            _before[c] = _last[c];
            _last[c] = value;
            if (c == Channels - 1)
            {
                _steps = Math.Min(_steps + 1, 2);
            }
        }
    }

    private static void WriteUnsigned(Stream s, ulong v)
    {
        while (v >= 0x80)
        {
            s.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        s.WriteByte((byte)v);
    }

    private static void WriteSigned(Stream s, long v) => WriteUnsigned(s, (ulong)((v << 1) ^ (v >> 63)));

    private static uint ReadUnsigned(ReadOnlySpan<byte> b, ref int at)
    {
        ulong v = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (at >= b.Length || shift > 28)
            {
                throw new InvalidDataException("a number runs past its end");
            }
            byte x = b[at++];
            v |= (ulong)(x & 0x7f) << shift;
            if (x < 0x80)
            {
                return checked((uint)v);
            }
        }
    }

    private static long ReadSigned(Stream s)
    {
        ulong v = 0;
        for (int shift = 0; ; shift += 7)
        {
            int x = s.ReadByte();
            if (x < 0)
            {
                throw new EndOfStreamException("the poses end early");
            }
            if (shift > 63)
            {
                throw new InvalidDataException("a number runs past its end");
            }
            v |= (ulong)(x & 0x7f) << shift;
            if (x < 0x80)
            {
                return (long)(v >> 1) ^ -(long)(v & 1);
            }
        }
    }
}
