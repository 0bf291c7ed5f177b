// Byte-order helpers for the six numeric types of the packet buffer: swap, and to/from little- and big-endian order.
using System.Buffers.Binary;

namespace Tessaril;

/// <summary>
/// Reorders the bytes of a number by value, without touching a buffer. Both Get families test
/// BitConverter.IsLittleEndian and either return the value as it is or pass it to the swapByteOrder
/// overload of the same type. Reversing twice restores the input, so the same call converts to an
/// order and back from it.
/// </summary>
public static class Converter
{
    public static int swapByteOrder(int value) => BinaryPrimitives.ReverseEndianness(value);
    public static uint swapByteOrder(uint value) => BinaryPrimitives.ReverseEndianness(value);
    /// <summary>
    /// The argument's type sets the width: 0x1234 as a ushort gives 0x3412, but as an int it gives
    /// 0x34120000.
    /// </summary>
    public static ushort swapByteOrder(ushort value) => BinaryPrimitives.ReverseEndianness(value);
    public static long swapByteOrder(long value) => BinaryPrimitives.ReverseEndianness(value);

    /// <summary>
    /// Reverses the raw bits, since a numeric cast would change them: 1.0f is 0x3F800000 and
    /// becomes 0x0000803F, a tiny number.
    /// </summary>
    public static float swapByteOrder(float value) =>
        BitConverter.Int32BitsToSingle(BinaryPrimitives.ReverseEndianness(BitConverter.SingleToInt32Bits(value)));

    public static double swapByteOrder(double value) =>
        BitConverter.Int64BitsToDouble(BinaryPrimitives.ReverseEndianness(BitConverter.DoubleToInt64Bits(value)));

    // Unchanged on a little-endian machine, byte-reversed on a big-endian one.
    public static int GetLittleEndian(int value) => BitConverter.IsLittleEndian ? value : swapByteOrder(value);
    public static uint GetLittleEndian(uint value) => BitConverter.IsLittleEndian ? value : swapByteOrder(value);
    public static ushort GetLittleEndian(ushort value) => BitConverter.IsLittleEndian ? value : swapByteOrder(value);
    public static long GetLittleEndian(long value) => BitConverter.IsLittleEndian ? value : swapByteOrder(value);
    /// <summary>
    /// A swapped result is only a bit pattern and may be NaN, which never equals itself, so compare
    /// bits.
    /// </summary>
    public static float GetLittleEndian(float value) => BitConverter.IsLittleEndian ? value : swapByteOrder(value);
    public static double GetLittleEndian(double value) => BitConverter.IsLittleEndian ? value : swapByteOrder(value);

    // Byte-reversed on a little-endian machine, unchanged on a big-endian one.
    public static int GetBigEndian(int value) => BitConverter.IsLittleEndian ? swapByteOrder(value) : value;
    /// <summary>
    /// On a little-endian machine 1 becomes 0x01000000, which lies in memory as 00 00 00 01.
    /// </summary>
    public static uint GetBigEndian(uint value) => BitConverter.IsLittleEndian ? swapByteOrder(value) : value;
    public static ushort GetBigEndian(ushort value) => BitConverter.IsLittleEndian ? swapByteOrder(value) : value;
    public static long GetBigEndian(long value) => BitConverter.IsLittleEndian ? swapByteOrder(value) : value;
    public static float GetBigEndian(float value) => BitConverter.IsLittleEndian ? swapByteOrder(value) : value;
    public static double GetBigEndian(double value) => BitConverter.IsLittleEndian ? swapByteOrder(value) : value;
}
