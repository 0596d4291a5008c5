using System.Buffers.Binary;
using System.Numerics;

namespace Garagem.Replay;

/// <summary>
/// One car's recent poses in a ring of fixed size: per sample its time, the root's world position (full floats) and
/// rotation, the body's and the four wheel hubs' local positions, the hubs', wheel models' and panels' local rotations (components in 16 bits:
/// well under a millimetre at a car's corners) and the lit lamps as bits. Filling it allocates nothing; it is played
/// back blended between the samples either side of a time. A track reads and writes itself whole, so a lap kept as a
/// ghost is the same thing as a replay's car.
/// </summary>
public sealed class PoseTrack
{
    /// <summary>30 samples a second for 60 s, and one spare so a full minute spans its ends.</summary>
    public const int DefaultCapacity = 60 * 30 + 1;

    private const float BodyUnit = 0.0005f;
    private const int WheelBytes = 6 + 8 + 8;
    private const float RotationUnit = 32767f;
    private static ReadOnlySpan<byte> Magic => "GRV1"u8;

    private readonly double[] _times;
    private readonly byte[] _data;
    private int _start;

    public PoseTrack(int panelCount, int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(panelCount);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 2);
        PanelCount = panelCount;
        Stride = 1 + 12 + 8 + 6 + CarParts.WheelCount * WheelBytes + panelCount * 8;
        _times = new double[capacity];
        _data = new byte[capacity * Stride];
    }

    public int PanelCount { get; }

    /// <summary>Bytes per sample.</summary>
    public int Stride { get; }

    public int Capacity => _times.Length;

    public int Count { get; private set; }

    /// <summary>Memory the samples take.</summary>
    public long Bytes => _data.Length + (long)_times.Length * sizeof(double);

    /// <summary>Time of sample i, oldest first.</summary>
    public double TimeAt(int i) => _times[Slot(i)];

    public double Start => Count > 0 ? TimeAt(0) : 0.0;

    public double End => Count > 0 ? TimeAt(Count - 1) : 0.0;

    public void Clear()
    {
        Count = 0;
        _start = 0;
    }

    /// <summary>Adds the car's pose now (the root as drawn this frame), dropping the oldest sample when full.</summary>
    public void Record(double time, CarParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        int slot;
        if (Count < Capacity)
            slot = Slot(Count++);
        else
        {
            slot = _start;
            _start = (_start + 1) % Capacity;
        }
        _times[slot] = time;
        var s = _data.AsSpan(slot * Stride, Stride);
        s[0] = (byte)parts.LampBits();
        var p = parts.Root.DrawnPosition;
        BinaryPrimitives.WriteSingleLittleEndian(s[1..], p.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[5..], p.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[9..], p.Z);
        WriteRotation(s[13..], parts.Root.DrawnRotation);
        WriteSmall(s[21..], parts.Body?.LocalPosition ?? Vector3.Zero);
        int o = 27;
        for (int w = 0; w < CarParts.WheelCount; w++, o += WheelBytes)
        {
            WriteSmall(s[o..], parts.Hubs[w]?.LocalPosition ?? Vector3.Zero);
            WriteRotation(s[(o + 6)..], parts.Hubs[w]?.LocalRotation ?? Quaternion.Identity);
            WriteRotation(s[(o + 14)..], parts.Wheels[w]?.LocalRotation ?? Quaternion.Identity);
        }
        for (int k = 0; k < PanelCount; k++, o += 8)
            WriteRotation(s[o..], k < parts.Panels.Length ? parts.Panels[k].LocalRotation : Quaternion.Identity);
    }

    /// <summary>Adds a pose of the root alone (a ghost made from an older recording): the parts stay at rest.</summary>
    public void Record(double time, Vector3 position, Quaternion rotation)
    {
        int slot;
        if (Count < Capacity)
            slot = Slot(Count++);
        else
        {
            slot = _start;
            _start = (_start + 1) % Capacity;
        }
        _times[slot] = time;
        var s = _data.AsSpan(slot * Stride, Stride);
        s.Clear();
        BinaryPrimitives.WriteSingleLittleEndian(s[1..], position.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[5..], position.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[9..], position.Z);
        WriteRotation(s[13..], rotation);
        int o = 27;
        for (int w = 0; w < CarParts.WheelCount; w++, o += WheelBytes)
        {
            WriteRotation(s[(o + 6)..], Quaternion.Identity);
            WriteRotation(s[(o + 14)..], Quaternion.Identity);
        }
        for (int k = 0; k < PanelCount; k++, o += 8)
            WriteRotation(s[o..], Quaternion.Identity);
    }

    /// <summary>The root's pose at the time, blended between the samples around it as <see cref="Apply"/> places it.</summary>
    public bool PoseAt(double time, out Vector3 position, out Quaternion rotation)
    {
        int i = Find(time, out float f);
        if (i < 0)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return false;
        }
        var a = Sample(i);
        var b = Sample(Math.Min(i + 1, Count - 1));
        position = Vector3.Lerp(ReadPosition(a[1..]), ReadPosition(b[1..]), f);
        rotation = Blend(ReadRotation(a[13..]), ReadRotation(b[13..]), f);
        return true;
    }

    /// <summary>The root's recorded rotation at sample i.</summary>
    public Quaternion RotationAt(int i) => ReadRotation(Sample(i)[13..]);

    /// <summary>A copy holding the same samples, oldest first, in a ring just large enough for them.</summary>
    public PoseTrack Copy()
    {
        var c = new PoseTrack(PanelCount, Math.Max(Count, 2));
        for (int i = 0; i < Count; i++)
        {
            c._times[i] = TimeAt(i);
            Sample(i).CopyTo(c._data.AsSpan(i * Stride, Stride));
        }
        c.Count = Count;
        return c;
    }

    /// <summary>
    /// Index of the last sample at or before the time (clamped to the ends), and how far the time lies towards the
    /// next one, 0..1.
    /// </summary>
    public int Find(double time, out float blend)
    {
        blend = 0f;
        if (Count == 0)
            return -1;
        if (time <= TimeAt(0))
            return 0;
        if (time >= TimeAt(Count - 1))
            return Count - 1;
        int lo = 0, hi = Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (TimeAt(mid) <= time)
                lo = mid;
            else
                hi = mid;
        }
        double a = TimeAt(lo), span = TimeAt(hi) - a;
        blend = span > 0 ? (float)((time - a) / span) : 0f;
        return lo;
    }

    /// <summary>Places the car as it was at the time, blended between the two samples around it; lamps as at the earlier one.</summary>
    public void Apply(double time, CarParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        int i = Find(time, out float f);
        if (i < 0)
            return;
        var a = Sample(i);
        var b = Sample(Math.Min(i + 1, Count - 1));
        parts.SetLamps(a[0]);
        parts.Root.Position = Vector3.Lerp(ReadPosition(a[1..]), ReadPosition(b[1..]), f);
        parts.Root.Rotation = Blend(ReadRotation(a[13..]), ReadRotation(b[13..]), f);
        if (parts.Body is { } body)
            body.LocalPosition = Vector3.Lerp(ReadSmall(a[21..]), ReadSmall(b[21..]), f);
        int o = 27;
        for (int w = 0; w < CarParts.WheelCount; w++, o += WheelBytes)
        {
            if (parts.Hubs[w] is { } hub)
            {
                hub.LocalPosition = Vector3.Lerp(ReadSmall(a[o..]), ReadSmall(b[o..]), f);
                hub.LocalRotation = Blend(ReadRotation(a[(o + 6)..]), ReadRotation(b[(o + 6)..]), f);
            }
            if (parts.Wheels[w] is { } wheel)
                wheel.LocalRotation = Blend(ReadRotation(a[(o + 14)..]), ReadRotation(b[(o + 14)..]), f);
        }
        for (int k = 0; k < PanelCount; k++, o += 8)
            if (k < parts.Panels.Length)
                parts.Panels[k].LocalRotation = Blend(ReadRotation(a[o..]), ReadRotation(b[o..]), f);
    }

    /// <summary>The root's recorded position at sample i (for ghosts and checks).</summary>
    public Vector3 PositionAt(int i) => ReadPosition(Sample(i)[1..]);

    /// <summary>Writes the samples, oldest first: a ghost file, or a replay kept.</summary>
    public void WriteTo(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Span<byte> head = stackalloc byte[16];
        Magic.CopyTo(head);
        BinaryPrimitives.WriteInt32LittleEndian(head[4..], PanelCount);
        BinaryPrimitives.WriteInt32LittleEndian(head[8..], Count);
        BinaryPrimitives.WriteInt32LittleEndian(head[12..], Stride);
        stream.Write(head);
        Span<byte> time = stackalloc byte[8];
        for (int i = 0; i < Count; i++)
        {
            BinaryPrimitives.WriteDoubleLittleEndian(time, TimeAt(i));
            stream.Write(time);
            stream.Write(Sample(i));
        }
    }

    /// <summary>Reads a track written by <see cref="WriteTo"/>; throws <see cref="InvalidDataException"/> on anything else.</summary>
    public static PoseTrack ReadFrom(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Span<byte> head = stackalloc byte[16];
        stream.ReadExactly(head);
        if (!head[..4].SequenceEqual(Magic))
            throw new InvalidDataException("not a pose track");
        int panels = BinaryPrimitives.ReadInt32LittleEndian(head[4..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(head[8..]);
        int stride = BinaryPrimitives.ReadInt32LittleEndian(head[12..]);
        if (panels is < 0 or > 64 || count is < 0 or > 1_000_000)
            throw new InvalidDataException("pose track header out of range");
        var track = new PoseTrack(panels, Math.Max(count, 2));
        if (stride != track.Stride)
            throw new InvalidDataException("pose track stride does not match its panels");
        Span<byte> time = stackalloc byte[8];
        for (int i = 0; i < count; i++)
        {
            stream.ReadExactly(time);
            track._times[i] = BinaryPrimitives.ReadDoubleLittleEndian(time);
            stream.ReadExactly(track._data.AsSpan(i * stride, stride));
            if (i > 0 && !(track._times[i] >= track._times[i - 1]))
                throw new InvalidDataException("pose track times go backwards");
        }
        track.Count = count;
        return track;
    }

    private int Slot(int i) => (_start + i) % Capacity;

    private ReadOnlySpan<byte> Sample(int i) => _data.AsSpan(Slot(i) * Stride, Stride);

    private static Quaternion Blend(Quaternion a, Quaternion b, float f)
    {
        if (f <= 0f)
            return a;
        if (Quaternion.Dot(a, b) < 0f)
            b = -b;
        return Quaternion.Normalize(Quaternion.Lerp(a, b, f));
    }

    private static void WriteShort(Span<byte> s, float v) =>
        BinaryPrimitives.WriteInt16LittleEndian(s, (short)Math.Clamp(MathF.Round(v), short.MinValue, short.MaxValue));

    private static float ReadShort(ReadOnlySpan<byte> s) => BinaryPrimitives.ReadInt16LittleEndian(s);

    private static void WriteRotation(Span<byte> s, Quaternion q)
    {
        q = Quaternion.Normalize(q);
        WriteShort(s, q.X * RotationUnit);
        WriteShort(s[2..], q.Y * RotationUnit);
        WriteShort(s[4..], q.Z * RotationUnit);
        WriteShort(s[6..], q.W * RotationUnit);
    }

    private static Quaternion ReadRotation(ReadOnlySpan<byte> s)
    {
        var q = new Quaternion(ReadShort(s), ReadShort(s[2..]), ReadShort(s[4..]), ReadShort(s[6..]));
        return q.LengthSquared() > 0f ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    private static Vector3 ReadPosition(ReadOnlySpan<byte> s) => new(
        BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]), BinaryPrimitives.ReadSingleLittleEndian(s[8..]));

    // A position near its parent (the body on the root, a wheel on the body), in half millimetres: ±16 m.
    private static void WriteSmall(Span<byte> s, Vector3 v)
    {
        WriteShort(s, v.X / BodyUnit);
        WriteShort(s[2..], v.Y / BodyUnit);
        WriteShort(s[4..], v.Z / BodyUnit);
    }

    private static Vector3 ReadSmall(ReadOnlySpan<byte> s) =>
        new Vector3(ReadShort(s), ReadShort(s[2..]), ReadShort(s[4..])) * BodyUnit;
}
