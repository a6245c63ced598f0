/*
 * Packs a RaceRecording into one byte array and unpacks it again. Write sends the fields through a
 * deflate stream in a fixed order, then builds the head, which needs the packed length and
 * checksum. Read tests the head, inflates the body and walks the same order with a Reader, whose
 * failure sticks, so the verdict can wait until the end. Steps, positions and event frames are
 * stored as differences, so a change in order, width or starting value on one side must be matched
 * on the other. A new field also needs a new Version and a test like the one before ReadEvents.
 */
using System.IO;
using System.IO.Compression;

namespace TubeRacer.Replay;

/// <summary>The recording's file: a 16-byte head (magic, version, length and checksum of the body), then
/// the deflated body. Reading checks each in turn, so a foreign, newer, cut or damaged file is refused with
/// the reason instead of being half read.</summary>
public static class ReplayFile
{
    public const uint Magic = 0x50525254; // "TRRP" read little-endian
    public const ushort Version = 2;
    /// <summary>The oldest format still read: version 1 knew no pauses or revives, only steps.</summary>
    public const ushort OldestVersion = 1;
    /// <summary>
    /// Byte offsets: magic 0, version 4, flags 6, body length 8, checksum 12; the packed body
    /// starts at 16.
    /// </summary>
    public const int HeadSize = 16;
    const ushort FromGameFlag = 1;
    // far above an hour of racing: a body that inflates past this is not ours
    const int MaxBodyBytes = 8 << 20;
    /// <summary>
    /// 216,000 steps, one hour at 60 a second. Read tests counts against such limits before it
    /// makes room for them, so a bad count cannot ask for a huge list.
    /// </summary>
    const int MaxSteps = 60 * 60 * 60;
    const int MaxRiders = 256;
    // a race may stand paused far longer than it runs
    const int MaxFrames = MaxSteps * 4;
    const int MaxEvents = 1 << 16;
    const float MaxTimeScale = 100f;
    // positions are kept to 1/64 of a unit, rotations to 1/32767
    const float PositionScale = 64f, RotationScale = 32767f;

    /// <summary>
    /// The order of the writes is the format. What version 2 added, frames and events, comes last,
    /// so Read can take a version 1 body along the same path and stop before them.
    /// </summary>
    public static byte[] Write(RaceRecording r)
    {
        var body = new MemoryStream();
        using (var z = new DeflateStream(body, CompressionLevel.SmallestSize, true))
        using (var w = new BinaryWriter(z))
        {
            w.Write(r.level); w.Write(r.seed); w.Write(r.aiSpeedBias);
            w.Write(r.skinGoodsId); w.Write(r.vehicleGoodsId); w.Write(r.accessoryGoodsId);

            w.Write(r.steps.Count);
            short last = 0;
            for (int i = 0; i < r.steps.Count; i++)
            {
                var s = r.steps[i];
                w.Write((byte)s.flags);
                // An idle step is its flags byte alone and leaves last as it was. Steering 100,
                // idle, 90 is stored as the changes 100 and −10, and Read also carries its sum
                // across the idle step.
                if (!s.Drives) continue;
                // steering changes little from one step to the next: the change is one or two bytes
                w.Write7BitEncodedInt(ZigZag(s.steer - last));
                last = s.steer;
            }

            w.Write(r.path.Count);
            int px = 0, py = 0, pz = 0;
            for (int i = 0; i < r.path.Count; i++)
            {
                var p = r.path[i];
                // Differences are taken between rounded values, not the raw floats, so rounding
                // errors do not add up along the path.
                int qx = Quantize(p.position.X), qy = Quantize(p.position.Y), qz = Quantize(p.position.Z);
                w.Write7BitEncodedInt(ZigZag(qx - px)); w.Write7BitEncodedInt(ZigZag(qy - py)); w.Write7BitEncodedInt(ZigZag(qz - pz));
                px = qx; py = qy; pz = qz;
                // A unit quaternion has no component beyond ±1, so each one times 32767 fits a
                // short.
                var q = Quaternion.Normalize(p.rotation);
                w.Write((short)MathF.Round(q.X * RotationScale)); w.Write((short)MathF.Round(q.Y * RotationScale));
                w.Write((short)MathF.Round(q.Z * RotationScale)); w.Write((short)MathF.Round(q.W * RotationScale));
            }

            var o = r.outcome ?? new RaceOutcome();
            // Read refuses the file unless this count equals the number of steps written above, so
            // the outcome must belong to these very steps.
            w.Write(o.steps); w.Write(o.playerPlace);
            w.Write(o.places.Length);
            // One rider count serves both arrays: a missing finish step is written as −1, not
            // finished, and both come back with the length of places.
            for (int i = 0; i < o.places.Length; i++) { w.Write(o.places[i]); w.Write(i < o.finishSteps.Length ? o.finishSteps[i] : -1); }
            w.Write(o.playerCoins); w.Write(o.playerKnockOuts); w.Write(o.knockedOut); w.Write(o.stateDigest);

            w.Write(r.frames);
            w.Write(r.events.Count);
            int lastFrame = 0;
            for (int i = 0; i < r.events.Count; i++)
            {
                var e = r.events[i];
                // There is no ZigZag here, so events must be in frame order from 0 up; a step
                // backwards would read as a negative difference, which ReadEvents refuses.
                w.Write7BitEncodedInt(e.frame - lastFrame);
                lastFrame = e.frame;
                w.Write((byte)e.kind);
                if (e.kind == RaceEvent.Kind.TimeScale) w.Write(e.value);
                else if (e.kind == RaceEvent.Kind.Throttle) w.Write((byte)(e.value > 0f ? 1 : 0));
            }
        }
        // Taken only after the using block has closed, because closing the deflate stream is what
        // pushes out its last bytes.
        byte[] packed = body.ToArray();
        var file = new byte[HeadSize + packed.Length];
        var head = file.AsSpan();
        BitConverter.TryWriteBytes(head[0..], Magic);
        BitConverter.TryWriteBytes(head[4..], Version);
        BitConverter.TryWriteBytes(head[6..], r.fromGame ? FromGameFlag : (ushort)0);
        BitConverter.TryWriteBytes(head[8..], packed.Length);
        BitConverter.TryWriteBytes(head[12..], Crc32(packed));
        packed.CopyTo(file, HeadSize);
        return file;
    }

    /// <summary>The recording in the bytes, or null and why not; never throws.</summary>
    public static RaceRecording Read(ReadOnlySpan<byte> file, out string error)
    {
        if (file.Length < 4 || BitConverter.ToUInt32(file) != Magic) { error = "not a replay file"; return null; }
        if (file.Length < HeadSize) { error = "the replay file is cut short"; return null; }
        ushort version = BitConverter.ToUInt16(file[4..]);
        // Tested before the flags, length and checksum, so a newer format is reported as newer and
        // not as damaged.
        if (version < OldestVersion || version > Version)
        {
            error = version > Version ? "the replay was made by a newer version of the game (format " + version + ")"
                                      : "the replay's format " + version + " is no longer read";
            return null;
        }
        ushort flags = BitConverter.ToUInt16(file[6..]);
        if ((flags & ~FromGameFlag) != 0) { error = "the replay file is damaged (unknown flags)"; return null; }
        int length = BitConverter.ToInt32(file[8..]);
        // The head's size is subtracted from the file's length rather than added to the stored
        // one, which could overflow with a length near int.MaxValue.
        if (length < 0 || file.Length - HeadSize < length) { error = "the replay file is cut short"; return null; }
        if (file.Length - HeadSize > length) { error = "the replay file has bytes after its end"; return null; }
        var packed = file.Slice(HeadSize, length);
        // The checksum covers the packed bytes, so damage to them is found before anything is
        // inflated.
        if (Crc32(packed) != BitConverter.ToUInt32(file[12..])) { error = "the replay file is damaged (checksum)"; return null; }

        byte[] body;
        try { body = Inflate(packed.ToArray()); }
        catch (InvalidDataException) { error = "the replay file is damaged (cannot be unpacked)"; return null; }
        if (body == null) { error = "the replay file is damaged (too large when unpacked)"; return null; }

        var r = new RaceRecording { fromGame = (flags & FromGameFlag) != 0 };
        var rd = new Reader(body);
        r.level = rd.Int(1, 1_000_000); r.seed = rd.Int(int.MinValue, int.MaxValue); r.aiSpeedBias = rd.Float();
        r.skinGoodsId = rd.Int(-1, int.MaxValue); r.vehicleGoodsId = rd.Int(-1, int.MaxValue); r.accessoryGoodsId = rd.Int(-1, int.MaxValue);

        int n = rd.Int(0, MaxSteps);
        if (!rd.Failed) r.steps.Capacity = n;
        int steer = 0;
        // Version 1 steps may carry only Drive and Throttle; a side easing bit there counts as
        // damage.
        var known = version >= 2 ? RaceInput.AllFlags : RaceInput.Flags.Drive | RaceInput.Flags.Throttle;
        r.keepsSideEasing = version >= 2;
        for (int i = 0; i < n && !rd.Failed; i++)
        {
            byte f = rd.Byte();
            // Refuses unknown bits, and any flag without Drive: 3 (Drive and Throttle) passes, 2
            // (Throttle alone) does not.
            if ((f & ~(int)known) != 0 || (f & ~(int)RaceInput.Flags.Drive) != 0 && (f & (int)RaceInput.Flags.Drive) == 0) rd.Fail();
            if ((f & (int)(RaceInput.Flags.SideAccelerating | RaceInput.Flags.SideDecelerating)) == (int)(RaceInput.Flags.SideAccelerating | RaceInput.Flags.SideDecelerating)) rd.Fail();
            if ((f & (int)RaceInput.Flags.Drive) == 0) { r.steps.Add(RaceInput.Idle); continue; }
            steer += UnZigZag(rd.VarInt());
            // −32768 is refused too, since it would make Steer fall below −1.
            if (steer < -short.MaxValue || steer > short.MaxValue) rd.Fail();
            r.steps.Add(new RaceInput((RaceInput.Flags)f, (short)steer));
        }

        // the path is sampled by race time, which runs on while the rider is down and its driver is not
        int poses = rd.Int(0, MaxFrames / RaceRecording.PoseInterval + 2);
        int px = 0, py = 0, pz = 0;
        for (int i = 0; i < poses && !rd.Failed; i++)
        {
            px += UnZigZag(rd.VarInt()); py += UnZigZag(rd.VarInt()); pz += UnZigZag(rd.VarInt());
            var q = new Quaternion(rd.Short() / RotationScale, rd.Short() / RotationScale, rd.Short() / RotationScale, rd.Short() / RotationScale);
            // A stored unit rotation keeps a squared length near 1 after rounding; one far shorter
            // is damage, and a zero one has no direction to normalize.
            if (q.LengthSquared() < 0.5f) rd.Fail();
            r.path.Add(new RaceRecording.Pose(new Vector3(px, py, pz) / PositionScale, Quaternion.Normalize(q)));
        }

        var o = r.outcome;
        o.steps = rd.Int(0, MaxSteps); o.playerPlace = rd.Int(0, MaxRiders);
        int riders = rd.Int(0, MaxRiders);
        if (!rd.Failed) { o.places = new int[riders]; o.finishSteps = new int[riders]; }
        for (int i = 0; i < riders && !rd.Failed; i++) { o.places[i] = rd.Int(0, MaxRiders); o.finishSteps[i] = rd.Int(-1, MaxSteps); }
        o.playerCoins = rd.Int(0, int.MaxValue); o.playerKnockOuts = rd.Int(0, MaxRiders); o.knockedOut = rd.Int(0, MaxRiders);
        // The digest may use all 32 bits, so it is read as an int over the full range and cast
        // back with its bits unchanged.
        o.stateDigest = (uint)rd.Int(int.MinValue, int.MaxValue);
        if (version >= 2) ReadEvents(rd, r);
        // Waits until here because frames is known only after ReadEvents; in version 1 it stays 0
        // and the steps alone set the limit. 600 steps allow 600 / 6 + 2 = 102 poses.
        if (r.path.Count > Math.Max(n, r.frames) / RaceRecording.PoseInterval + 2) rd.Fail();
        if (!rd.Failed && !rd.AtEnd) rd.Fail();
        if (rd.Failed || o.steps != n) { error = "the replay file is damaged (its contents do not add up)"; return null; }
        error = null;
        return r;
    }

    /// <summary>
    /// Reader is a class, so the position and any failure carry back to Read. The frame total comes
    /// first because each event is checked against it.
    /// </summary>
    static void ReadEvents(Reader rd, RaceRecording r)
    {
        r.frames = rd.Int(0, MaxFrames);
        int count = rd.Int(0, MaxEvents);
        int frame = 0;
        for (int i = 0; i < count && !rd.Failed; i++)
        {
            // frames only go forward, and nothing happens after the finish
            int delta = rd.VarInt();
            // Comparing with the room left keeps the sum within MaxFrames, so frame cannot
            // overflow.
            if (delta < 0 || delta > MaxFrames - frame) { rd.Fail(); break; }
            frame += delta;
            var kind = (RaceEvent.Kind)rd.Byte();
            float value = 0f;
            if (kind == RaceEvent.Kind.TimeScale)
            {
                value = rd.Float();
                if (value < 0f || value > MaxTimeScale) rd.Fail();
            }
            else if (kind == RaceEvent.Kind.Throttle)
            {
                byte down = rd.Byte();
                if (down > 1) rd.Fail();
                value = down;
            }
            else if (kind != RaceEvent.Kind.Revive) rd.Fail();
            if (frame > r.frames) rd.Fail();
            r.events.Add(new RaceEvent(frame, kind, value));
        }
    }

    static byte[] Inflate(byte[] packed)
    {
        using var z = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
        var output = new MemoryStream();
        var buffer = new byte[16384];
        int got;
        while ((got = z.Read(buffer, 0, buffer.Length)) > 0)
        {
            output.Write(buffer, 0, got);
            // Checked after each 16 KB block, so a small file that inflates enormously is dropped
            // soon after the limit; null tells Read it was too large.
            if (output.Length > MaxBodyBytes) return null;
        }
        return output.ToArray();
    }

    /// <summary>
    /// The clamp to ±2^28 keeps the difference of two values within 2^29, which ZigZag can double
    /// without overflow. 1.5 becomes 96 and reads back as 96 / 64.
    /// </summary>
    static int Quantize(float v) => (int)Math.Clamp(MathF.Round(v * PositionScale), -(1 << 28), 1 << 28);
    /// <summary>
    /// Puts the sign in the lowest bit so small changes either way stay short: 0, −1, 1, −2 become
    /// 0, 1, 2, 3. From −64 to 63 fits one byte.
    /// </summary>
    static int ZigZag(int v) => (v << 1) ^ (v >> 31);
    static int UnZigZag(int v) => (int)((uint)v >> 1) ^ -(v & 1);

    static readonly uint[] crcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            // Each entry is its index after eight shifts with the reflected CRC-32 polynomial,
            // which lets Crc32 take a whole byte at a time.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        for (int i = 0; i < data.Length; i++) c = crcTable[(c ^ data[i]) & 0xFF] ^ (c >> 8);
        return ~c;
    }

    /// <summary>Reads the body; after the first bad or missing value every read returns 0 and Failed stays set.</summary>
    sealed class Reader
    {
        readonly byte[] b;
        int at;
        public bool Failed { get; private set; }
        public Reader(byte[] b) { this.b = b; }
        public bool AtEnd => at == b.Length;
        public void Fail() => Failed = true;

        bool Take(int n)
        {
            // Only tests for room; the caller moves at. Once Failed is set no later read succeeds,
            // so one check after many reads is enough.
            if (Failed || b.Length - at < n) { Failed = true; return false; }
            return true;
        }

        public byte Byte() => Take(1) ? b[at++] : (byte)0;

        public short Short()
        {
            if (!Take(2)) return 0;
            short v = BitConverter.ToInt16(b, at); at += 2; return v;
        }

        public int Int(int min, int max)
        {
            if (!Take(4)) return 0;
            int v = BitConverter.ToInt32(b, at); at += 4;
            // The 0 returned may itself lie below min, as for level, so callers must go by Failed
            // and not by the value.
            if (v < min || v > max) { Failed = true; return 0; }
            return v;
        }

        public float Float()
        {
            if (!Take(4)) return 0f;
            float v = BitConverter.ToSingle(b, at); at += 4;
            if (!float.IsFinite(v)) { Failed = true; return 0f; }
            return v;
        }

        public int VarInt()
        {
            int v = 0;
            // Matches Write7BitEncodedInt: seven bits a byte, lowest first, the top bit meaning
            // more follow. AC 02 gives 44 + (2 << 7) = 300. A fifth byte that still asks for more
            // is a failure.
            for (int shift = 0; shift < 35; shift += 7)
            {
                if (!Take(1)) return 0;
                byte x = b[at++];
                v |= (x & 0x7F) << shift;
                if ((x & 0x80) == 0) return v;
            }
            Failed = true;
            return 0;
        }
    }
}
