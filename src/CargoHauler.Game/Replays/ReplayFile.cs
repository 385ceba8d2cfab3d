using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using CargoHauler.Physics;

namespace CargoHauler.Game.Replays;

/// <summary>
/// The replay file: a run of a level (<see cref="RunTape"/>) in a few kilobytes a minute. Little-endian binary:
/// <list type="number">
/// <item>"CHREPLAY", the format's version (16 bits) and the file's length in bytes (32 bits);</item>
/// <item>the run's header: the game version that recorded it, the scene, the layout's fingerprint, the step length,
/// the truck's start, the clock, when it was recorded, the steps it lasted, how it ended (result, stars, seconds
/// left, message) and where the truck stood at the end;</item>
/// <item>the input changes, deflated: per change the steps since the one before, which inputs it sets and their
/// values (0 and 1 in one byte each, other numbers bit for bit, in a stream of their own);</item>
/// <item>the poses every <see cref="RunTape.PoseEvery"/> steps, deflated: millimetres and quaternions in
/// 1/32767, each as the difference from the pose before;</item>
/// <item>a SHA-256 of everything before it.</item>
/// </list>
/// A reader takes only its own format's version; the game takes a file only from the game version that recorded it
/// (the replay store): the physics of another version may drive the same inputs elsewhere.
/// </summary>
public static class ReplayFile
{
    public const int FormatVersion = 1;
    /// <summary>The largest file read: an hour of busy driving takes a few hundred kilobytes.</summary>
    public const int MaxFileBytes = 4 << 20;
    /// <summary>The longest run a file may hold: 10 hours of steps, as long as the longest clock a level may set.</summary>
    public const int MaxSteps = 36000 * 100;

    /// <summary>The most a part may unpack to: an hour of inputs that change in every step takes about 3 MB.</summary>
    const long MaxUnpacked = 32 << 20;

    static ReadOnlySpan<byte> Magic => "CHREPLAY"u8;
    const int HashBytes = 32;
    const int MaxText = 200;

    // Which inputs a change sets.
    const byte ThrottleBit = 1, BrakeBit = 2, SteerBit = 4, HandbrakeBit = 8, ClutchBit = 16, StartEngineBit = 32, GearBit = 64;

    public static byte[] Write(RunTape tape)
    {
        var body = new MemoryStream();
        var w = new BinaryWriter(body, Encoding.UTF8);
        Text(w, tape.GameVersion);
        Text(w, tape.Scene);
        w.Write(tape.Layout);
        w.Write(tape.StepSeconds);
        Vec(w, tape.StartPosition); Quat(w, tape.StartRotation);
        w.Write(tape.Clock);
        w.Write(tape.RecordedAt);
        w.Write(tape.Steps);
        w.Write((byte)tape.Result);
        w.Write((byte)tape.Stars);
        w.Write(tape.TimeLeft);
        Text(w, tape.Message);
        Vec(w, tape.EndPosition); Quat(w, tape.EndRotation);
        w.Write(tape.HasTrailer);
        w.Write(tape.ChangeCount);
        w.Write(tape.PoseCount);
        Section(w, InputsBytes(tape));
        Section(w, PosesBytes(tape));
        w.Flush();

        var file = new MemoryStream();
        file.Write(Magic);
        var head = new BinaryWriter(file);
        head.Write((ushort)FormatVersion);
        head.Write(Magic.Length + 2 + 4 + (int)body.Length + HashBytes);
        body.Position = 0;
        body.CopyTo(file);
        file.Write(SHA256.HashData(file.GetBuffer().AsSpan(0, (int)file.Length)));
        return file.ToArray();
    }

    /// <summary>The run in <paramref name="bytes"/>, or null with what is wrong with the file in words that follow
    /// its name ("is cut short ..."). With <paramref name="gameVersion"/> a run recorded by another version of the
    /// game is refused as such, before the rest of it is read (another version may lay out what follows otherwise).</summary>
    public static RunTape? Read(ReadOnlySpan<byte> bytes, out string? problem, string? gameVersion = null)
    {
        problem = null;
        if (bytes.Length < Magic.Length || !bytes[..Magic.Length].SequenceEqual(Magic))
        {
            problem = bytes.Length == 0 ? "is empty" : "is not a replay file";
            return null;
        }
        if (bytes.Length < Magic.Length + 6 + HashBytes)
        {
            problem = $"is cut short ({bytes.Length} bytes, not even a whole header)";
            return null;
        }
        int format = BitConverter.ToUInt16(bytes[Magic.Length..]);
        if (format != FormatVersion)
        {
            problem = $"is in version {format} of the replay format, and this game reads version {FormatVersion}";
            return null;
        }
        int length = BitConverter.ToInt32(bytes[(Magic.Length + 2)..]);
        if (length > bytes.Length)
        {
            problem = $"is cut short ({bytes.Length} of its {length} bytes)";
            return null;
        }
        if (length != bytes.Length || length < Magic.Length + 6 + HashBytes)
        {
            problem = $"is damaged (it says it is {length} bytes long, and it is {bytes.Length})";
            return null;
        }
        var hash = SHA256.HashData(bytes[..^HashBytes]);
        if (!hash.AsSpan().SequenceEqual(bytes[^HashBytes..]))
        {
            problem = "is damaged (its check sum does not match what it holds)";
            return null;
        }
        try
        {
            var body = bytes[(Magic.Length + 6)..^HashBytes].ToArray();
            if (gameVersion != null && Text(new BinaryReader(new MemoryStream(body))) is var recordedBy && recordedBy != gameVersion)
            {
                problem = $"was recorded by version {recordedBy} of the game, and this is version {gameVersion}: a run plays back only in the version that recorded it";
                return null;
            }
            return Body(body);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or ArgumentException or DecoderFallbackException)
        {
            // A file whose sum matches but whose insides do not make sense was written wrong, not damaged on the way.
            problem = $"does not hold a run this game can read ({e.Message.TrimEnd('.')})";
            return null;
        }
    }

    static RunTape Body(byte[] body)
    {
        var r = new BinaryReader(new MemoryStream(body), Encoding.UTF8);
        string version = Text(r), scene = Text(r);
        ulong layout = r.ReadUInt64();
        float step = r.ReadSingle();
        if (!(step is > 0 and < 1)) throw new InvalidDataException($"a physics step of {step} s");
        var startPosition = Vec(r);
        var startRotation = Quat(r);
        int clock = r.ReadInt32();
        long recordedAt = r.ReadInt64();
        int steps = r.ReadInt32();
        if (steps < 0 || steps > MaxSteps) throw new InvalidDataException($"{steps} steps, more than the {MaxSteps} a run may last");
        var result = (RunResult)r.ReadByte();
        if (result > RunResult.Lost) throw new InvalidDataException($"a result of {(int)result}");
        int stars = r.ReadByte();
        int timeLeft = r.ReadInt32();
        string message = Text(r);
        var endPosition = Vec(r);
        var endRotation = Quat(r);
        bool trailer = r.ReadBoolean();
        int changes = r.ReadInt32(), poses = r.ReadInt32();
        if (changes < 0 || changes > steps + 1) throw new InvalidDataException($"{changes} input changes in {steps} steps");
        if (poses < 0 || poses > steps / RunTape.PoseEvery + 2) throw new InvalidDataException($"{poses} poses in {steps} steps");
        var inputs = Section(r, Math.Min(changes * 40L + 16, MaxUnpacked));
        var poseBytes = Section(r, Math.Min(poses * 80L + 16, MaxUnpacked));
        if (r.BaseStream.Position != body.Length) throw new InvalidDataException("bytes after its last part");

        // Room for what the parts hold, not for what the counts claim: a small file claiming a long run costs little.
        var tape = new RunTape(Math.Min(steps, Math.Max(inputs.Length, poseBytes.Length * RunTape.PoseEvery)))
        {
            GameVersion = version, Scene = scene, Layout = layout, StepSeconds = step, StartPosition = startPosition,
            StartRotation = startRotation, Clock = clock, RecordedAt = recordedAt, Steps = steps, Result = result,
            Stars = stars, TimeLeft = timeLeft, Message = message, EndPosition = endPosition, EndRotation = endRotation,
            HasTrailer = trailer,
        };
        ReadInputs(tape, inputs, changes);
        ReadPoses(tape, poseBytes, poses);
        return tape;
    }

    // ---- the input changes ----

    // The changes come as two streams: the records (steps since the change before, which inputs it sets, the pedals
    // that are fully down or up in a byte, the gear) and then the other numbers, each as its bits XOR those of the
    // number of the same input before it, laid out byte plane by byte plane. A wheel turned by small amounts shares
    // its sign, exponent and first figures with the value before: those planes are nearly all zeros and pack small,
    // and every number still comes back bit for bit.

    const int Inputs = 5;

    static byte[] InputsBytes(RunTape tape)
    {
        var records = new MemoryStream();
        var w = new BinaryWriter(records);
        var numbers = new List<uint>();
        Span<uint> before = stackalloc uint[Inputs];
        before.Clear();
        var last = new DriverInputs(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, false, 0);
        int lastStep = 0;
        foreach (var c in tape.Changes)
        {
            var i = c.Inputs;
            byte mask = 0;
            if (!Same(i.Throttle, last.Throttle)) mask |= ThrottleBit;
            if (!Same(i.Brake, last.Brake)) mask |= BrakeBit;
            if (!Same(i.Steer, last.Steer)) mask |= SteerBit;
            if (!Same(i.Handbrake, last.Handbrake)) mask |= HandbrakeBit;
            if (!Same(i.Clutch, last.Clutch)) mask |= ClutchBit;
            if (i.StartEngine) mask |= StartEngineBit;
            if (c.GearChange >= 0) mask |= GearBit;
            VarUInt(w, (uint)(c.Step - lastStep));
            w.Write(mask);
            if ((mask & ThrottleBit) != 0) Amount(w, i.Throttle, 0, numbers, before);
            if ((mask & BrakeBit) != 0) Amount(w, i.Brake, 1, numbers, before);
            if ((mask & SteerBit) != 0) Number(i.Steer, 2, numbers, before);
            if ((mask & HandbrakeBit) != 0) Amount(w, i.Handbrake, 3, numbers, before);
            if ((mask & ClutchBit) != 0) Amount(w, i.Clutch, 4, numbers, before);
            if ((mask & GearBit) != 0) VarUInt(w, (uint)c.GearChange);
            last = i;
            lastStep = c.Step;
        }
        w.Flush();
        var raw = new MemoryStream();
        var all = new BinaryWriter(raw);
        all.Write((int)records.Length);
        all.Write(records.GetBuffer(), 0, (int)records.Length);
        for (int plane = 0; plane < 4; plane++)
            foreach (uint n in numbers) all.Write((byte)(n >> (8 * plane)));
        all.Flush();
        return raw.ToArray();
    }

    static void ReadInputs(RunTape tape, byte[] bytes, int count)
    {
        if (bytes.Length < 4) throw new InvalidDataException("no input changes where it says there are some");
        int length = BitConverter.ToInt32(bytes, 0);
        if (length < 0 || length > bytes.Length - 4) throw new InvalidDataException("input changes longer than their part");
        // Every change takes two bytes at least.
        if (count > length / 2) throw new InvalidDataException($"{count} input changes in {length} bytes");
        var r = new BinaryReader(new MemoryStream(bytes, 4, length));
        // First the records, with where each of their numbers comes in the stream of numbers.
        var records = new (int Step, byte Mask, int Gear)[count];
        var codes = new sbyte[count * Inputs];
        int numbers = 0, step = 0;
        for (int n = 0; n < count; n++)
        {
            uint delta = VarUInt(r);
            if (n > 0 && delta == 0) throw new InvalidDataException("two input changes in one step");
            if (step + (long)delta > tape.Steps) throw new InvalidDataException($"an input change at step {step + (long)delta}, after the run's {tape.Steps} steps");
            step += (int)delta;
            byte mask = r.ReadByte();
            if ((mask & 0x80) != 0) throw new InvalidDataException($"an input change of an unknown kind ({mask})");
            for (int k = 0; k < Inputs; k++)
            {
                ref sbyte code = ref codes[n * Inputs + k];
                if ((mask & (1 << k)) == 0) { code = -1; continue; }
                code = k == 2 ? (sbyte)2 : AmountCode(r.ReadByte());
                if (code == 2) numbers++;
            }
            int gear = (mask & GearBit) != 0 ? (int)Math.Min(VarUInt(r), 255) : -1;
            records[n] = (step, mask, gear);
        }
        if (r.BaseStream.Position != length) throw new InvalidDataException("more input changes than it says");
        if (bytes.Length - 4 - length != numbers * 4L) throw new InvalidDataException("input numbers that do not match their changes");

        int at = 4 + length, next = 0;
        Span<uint> before = stackalloc uint[Inputs];
        before.Clear();
        Span<float> now = stackalloc float[Inputs];
        now.Clear();
        for (int n = 0; n < count; n++)
        {
            var (changeStep, mask, gear) = records[n];
            for (int k = 0; k < Inputs; k++)
            {
                sbyte code = codes[n * Inputs + k];
                if (code < 0) continue;
                if (code < 2) { now[k] = code; continue; }
                uint bits = 0;
                for (int plane = 0; plane < 4; plane++) bits |= (uint)bytes[at + plane * numbers + next] << (8 * plane);
                next++;
                before[k] ^= bits;
                now[k] = Finite(BitConverter.UInt32BitsToSingle(before[k]));
            }
            var inputs = new DriverInputs(now[0], now[1], now[2], now[3], now[4], (mask & StartEngineBit) != 0, 0);
            tape.AddChange(new InputChange(changeStep, inputs, gear));
        }
    }

    static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    // Pedals are mostly fully down or up: those take one byte, anything else the number itself.
    static void Amount(BinaryWriter w, float v, int input, List<uint> numbers, Span<uint> before)
    {
        if (Same(v, 0f)) w.Write((byte)0);
        else if (Same(v, 1f)) w.Write((byte)1);
        else
        {
            w.Write((byte)2);
            Number(v, input, numbers, before);
        }
    }

    static void Number(float v, int input, List<uint> numbers, Span<uint> before)
    {
        uint bits = BitConverter.SingleToUInt32Bits(v);
        numbers.Add(bits ^ before[input]);
        before[input] = bits;
    }

    static sbyte AmountCode(byte b) => b <= 2 ? (sbyte)b : throw new InvalidDataException($"an input amount of an unknown kind ({b})");

    static float Finite(float v) => float.IsFinite(v) ? v : throw new InvalidDataException("an input that is not a number");

    // ---- the poses ----

    const float Millimetres = 1000f, QuaternionUnit = 32767f;

    static byte[] PosesBytes(RunTape tape)
    {
        var raw = new MemoryStream();
        var w = new BinaryWriter(raw);
        Span<int> last = stackalloc int[14];
        Span<int> now = stackalloc int[14];
        last.Clear();
        Quaternion truckBefore = Quaternion.Identity, trailerBefore = Quaternion.Identity;
        int values = tape.HasTrailer ? 14 : 7;
        foreach (var p in tape.Poses)
        {
            truckBefore = Hemisphere(p.TruckRotation, truckBefore);
            trailerBefore = Hemisphere(p.TrailerRotation, trailerBefore);
            Quantize(p.TruckPosition, truckBefore, now[..7]);
            if (tape.HasTrailer) Quantize(p.TrailerPosition, trailerBefore, now[7..]);
            for (int i = 0; i < values; i++)
            {
                VarUInt(w, ZigZag(now[i] - last[i]));
                last[i] = now[i];
            }
        }
        w.Flush();
        return raw.ToArray();
    }

    static void ReadPoses(RunTape tape, byte[] bytes, int count)
    {
        var r = new BinaryReader(new MemoryStream(bytes));
        Span<int> now = stackalloc int[14];
        now.Clear();
        int values = tape.HasTrailer ? 14 : 7;
        // Every value takes a byte at least.
        if (count > bytes.Length / values) throw new InvalidDataException($"{count} poses in {bytes.Length} bytes");
        for (int n = 0; n < count; n++)
        {
            for (int i = 0; i < values; i++) now[i] = checked(now[i] + UnZigZag(VarUInt(r)));
            var (truck, truckTurn) = Unquantize(now[..7]);
            var (trailer, trailerTurn) = tape.HasTrailer ? Unquantize(now[7..]) : (default, Quaternion.Identity);
            tape.AddPose(new RigPose(truck, truckTurn, trailer, trailerTurn));
        }
        if (r.BaseStream.Position != bytes.Length) throw new InvalidDataException("more poses than it says");
    }

    /// <summary>The same turn as <paramref name="q"/>, on the side of <paramref name="before"/>: neighbouring poses
    /// then differ by little.</summary>
    static Quaternion Hemisphere(Quaternion q, Quaternion before) => Quaternion.Dot(q, before) < 0 ? -q : q;

    static void Quantize(Vector3 p, Quaternion q, Span<int> into)
    {
        q = Quaternion.Normalize(q);
        into[0] = Round(p.X * Millimetres); into[1] = Round(p.Y * Millimetres); into[2] = Round(p.Z * Millimetres);
        into[3] = Round(q.X * QuaternionUnit); into[4] = Round(q.Y * QuaternionUnit);
        into[5] = Round(q.Z * QuaternionUnit); into[6] = Round(q.W * QuaternionUnit);
    }

    static int Round(float v) => float.IsFinite(v) ? (int)MathF.Round(Math.Clamp(v, -2e9f, 2e9f)) : 0;

    static (Vector3, Quaternion) Unquantize(ReadOnlySpan<int> v)
    {
        var q = new Quaternion(v[3] / QuaternionUnit, v[4] / QuaternionUnit, v[5] / QuaternionUnit, v[6] / QuaternionUnit);
        q = q.LengthSquared() > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity;
        return (new Vector3(v[0], v[1], v[2]) / Millimetres, q);
    }

    // ---- pieces ----

    static void Section(BinaryWriter w, byte[] raw)
    {
        var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(raw);
        w.Write((int)packed.Length);
        w.Write(packed.GetBuffer(), 0, (int)packed.Length);
    }

    /// <summary>A deflated section, refused once it unpacks to more than <paramref name="most"/> bytes (what its
    /// counts can take), so a small file cannot unpack to a huge one.</summary>
    static byte[] Section(BinaryReader r, long most)
    {
        int length = r.ReadInt32();
        if (length < 0 || length > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException($"a part of {length} bytes where fewer are left");
        var packed = r.ReadBytes(length);
        using var deflate = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
        var raw = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = deflate.Read(chunk)) > 0)
        {
            if (raw.Length + n > most) throw new InvalidDataException("a part that unpacks to more than its counts can hold");
            raw.Write(chunk, 0, n);
        }
        return raw.ToArray();
    }

    static void Text(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s.Length > MaxText ? s[..MaxText] : s);
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    static string Text(BinaryReader r)
    {
        int n = r.ReadUInt16();
        if (n > MaxText * 4) throw new InvalidDataException($"a text of {n} bytes");
        var bytes = r.ReadBytes(n);
        if (bytes.Length < n) throw new EndOfStreamException();
        return StrictUtf8.GetString(bytes);
    }

    static void Vec(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    static Vector3 Vec(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    static void Quat(BinaryWriter w, Quaternion q) { w.Write(q.X); w.Write(q.Y); w.Write(q.Z); w.Write(q.W); }
    static Quaternion Quat(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    static void VarUInt(BinaryWriter w, uint v)
    {
        while (v >= 0x80) { w.Write((byte)(v | 0x80)); v >>= 7; }
        w.Write((byte)v);
    }

    static uint VarUInt(BinaryReader r)
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = r.ReadByte();
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new InvalidDataException("a number longer than five bytes");
    }

    static uint ZigZag(int v) => (uint)((v << 1) ^ (v >> 31));
    static int UnZigZag(uint v) => (int)(v >> 1) ^ -(int)(v & 1);
}
