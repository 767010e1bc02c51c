/*
 * Collects the bytes of a record stream in one array that grows on demand. Each write reserves its
 * room through Take, which advances the length, and then fills the returned span.
 */
using System.Buffers.Binary;
using System.Text;

namespace PitMerge.Game.Core.Persistence;

/// <summary>A growable little-endian byte buffer for writing record streams.</summary>
internal sealed class RecordBuffer
{
    byte[] _data;
    int _length;

    public RecordBuffer(int capacity = 1024) => _data = new byte[capacity];

    public int Length => _length;
    /// <summary>
    /// Use this view before the next write or Clear: growth moves the data to a new array, and
    /// later writes after Clear overwrite it.
    /// </summary>
    public ReadOnlySpan<byte> Span => _data.AsSpan(0, _length);
    /// <summary>
    /// Keeps the array, so the next stream reuses its capacity.
    /// </summary>
    public void Clear() => _length = 0;

    Span<byte> Take(int count)
    {
        // Doubles, or grows to the exact need if that is larger: from 1024 with 1000 used, 100
        // more gives 2048, but 5000 more gives 6000.
        if (_length + count > _data.Length)
            Array.Resize(ref _data, Math.Max(_data.Length * 2, _length + count));
        var span = _data.AsSpan(_length, count);
        _length += count;
        return span;
    }

    public void Byte(byte value) => Take(1)[0] = value;
    public void Bool(bool value) => Take(1)[0] = value ? (byte)1 : (byte)0;
    public void Int32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);
    public void Int64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);
    public void Double(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), value);
    public void Single(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);
    public void Bytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    public void Singles(ReadOnlySpan<float> values)
    {
        var span = Take(values.Length * 4);
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(span.Slice(i * 4, 4), values[i]);
    }

    /// <summary>A length-prefixed string: the UTF-8 byte count in 7-bit groups, then the bytes.</summary>
    public void String(string value)
    {
        var count = Encoding.UTF8.GetByteCount(value);
        var n = (uint)count;
        // Low seven bits go first, and the high bit says another group follows: 300 is written as
        // AC 02, and an empty string as a single 0.
        while (n >= 0x80) { Byte((byte)(n | 0x80)); n >>= 7; }
        Byte((byte)n);
        Encoding.UTF8.GetBytes(value, Take(count));
    }
}
