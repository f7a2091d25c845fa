using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Framework;

public static partial class FrameworkUtility
{
    /// <summary>
    /// Values to bytes and back: screen lengths through a caller-set DPI, primitives in host byte order, and
    /// strings through a text encoding (UTF-8 unless one is passed). Writers and string conversions log a bad
    /// argument and answer an empty result; readers leave range faults to the base library's argument errors.
    /// </summary>
    public static class Converter
    {
        private const float InchesToCentimeters = 2.54f;
        private const float CentimetersToInches = 0.39370078f;

        private const string DpiNotSet = "You must set screen DPI first.";
        private const string BufferInvalid = "Buffer is invalid.";
        private const string StartIndexInvalid = "Start index is invalid.";
        private const string ValueInvalid = "Value is invalid.";
        private const string EncodingInvalid = "Encoding is invalid.";

        // The base library's UTF-8: no byte-order mark written, none skipped, malformed input decoded to U+FFFD.
        private static readonly Encoding s_Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

        /// <summary>Dots per inch of the screen; set it before using the DPI conversions.</summary>
        public static float ScreenDpi { get; set; }

        /// <summary>Whether the host stores multi-byte values least significant byte first.</summary>
        public static bool IsLittleEndian => BitConverter.IsLittleEndian;

        internal static void Reset() => ScreenDpi = 0f;

        // ---- DPI conversions ----

        public static float GetCentimetersFromPixels(float pixels)
        {
            var dpi = ScreenDpi;
            if (dpi <= 0f)
            {
                FrameworkLog.Error(DpiNotSet);
                return 0f;
            }
            return pixels * InchesToCentimeters / dpi;
        }

        public static float GetPixelsFromCentimeters(float centimeters)
        {
            var dpi = ScreenDpi;
            if (dpi <= 0f)
            {
                FrameworkLog.Error(DpiNotSet);
                return 0f;
            }
            return centimeters * CentimetersToInches * dpi;
        }

        public static float GetInchesFromPixels(float pixels)
        {
            var dpi = ScreenDpi;
            if (dpi <= 0f)
            {
                FrameworkLog.Error(DpiNotSet);
                return 0f;
            }
            return pixels / dpi;
        }

        public static float GetPixelsFromInches(float inches)
        {
            var dpi = ScreenDpi;
            if (dpi <= 0f)
            {
                FrameworkLog.Error(DpiNotSet);
                return 0f;
            }
            return inches * dpi;
        }

        // ---- primitive writers ----

        public static byte[] GetBytes(bool value) => new[] { value ? (byte)1 : (byte)0 };

        public static void GetBytes(bool value, byte[]? buffer) => GetBytes(value, buffer, 0);

        public static void GetBytes(bool value, byte[]? buffer, int startIndex)
        {
            if (!CheckBuffer(buffer, startIndex, 1)) return;
            buffer![startIndex] = value ? (byte)1 : (byte)0;
        }

        public static byte[] GetBytes(char value) => GetBytes((short)value);
        public static void GetBytes(char value, byte[]? buffer) => GetBytes((short)value, buffer, 0);
        public static void GetBytes(char value, byte[]? buffer, int startIndex) => GetBytes((short)value, buffer, startIndex);

        public static byte[] GetBytes(short value) => NewBytes(value);
        public static void GetBytes(short value, byte[]? buffer) => GetBytes(value, buffer, 0);
        public static void GetBytes(short value, byte[]? buffer, int startIndex) => Write(value, buffer, startIndex);

        public static byte[] GetBytes(ushort value) => GetBytes((short)value);
        public static void GetBytes(ushort value, byte[]? buffer) => GetBytes((short)value, buffer, 0);
        public static void GetBytes(ushort value, byte[]? buffer, int startIndex) => GetBytes((short)value, buffer, startIndex);

        public static byte[] GetBytes(int value) => NewBytes(value);
        public static void GetBytes(int value, byte[]? buffer) => GetBytes(value, buffer, 0);
        public static void GetBytes(int value, byte[]? buffer, int startIndex) => Write(value, buffer, startIndex);

        public static byte[] GetBytes(uint value) => GetBytes((int)value);
        public static void GetBytes(uint value, byte[]? buffer) => GetBytes((int)value, buffer, 0);
        public static void GetBytes(uint value, byte[]? buffer, int startIndex) => GetBytes((int)value, buffer, startIndex);

        public static byte[] GetBytes(long value) => NewBytes(value);
        public static void GetBytes(long value, byte[]? buffer) => GetBytes(value, buffer, 0);
        public static void GetBytes(long value, byte[]? buffer, int startIndex) => Write(value, buffer, startIndex);

        public static byte[] GetBytes(ulong value) => GetBytes((long)value);
        public static void GetBytes(ulong value, byte[]? buffer) => GetBytes((long)value, buffer, 0);
        public static void GetBytes(ulong value, byte[]? buffer, int startIndex) => GetBytes((long)value, buffer, startIndex);

        public static byte[] GetBytes(float value) => GetBytes(BitConverter.SingleToInt32Bits(value));
        public static void GetBytes(float value, byte[]? buffer) => GetBytes(BitConverter.SingleToInt32Bits(value), buffer, 0);
        public static void GetBytes(float value, byte[]? buffer, int startIndex) => GetBytes(BitConverter.SingleToInt32Bits(value), buffer, startIndex);

        public static byte[] GetBytes(double value) => GetBytes(BitConverter.DoubleToInt64Bits(value));
        public static void GetBytes(double value, byte[]? buffer) => GetBytes(BitConverter.DoubleToInt64Bits(value), buffer, 0);
        public static void GetBytes(double value, byte[]? buffer, int startIndex) => GetBytes(BitConverter.DoubleToInt64Bits(value), buffer, startIndex);

        // ---- primitive readers (range faults are the base library's argument errors) ----

        public static bool GetBoolean(byte[] value) => BitConverter.ToBoolean(value, 0);
        public static bool GetBoolean(byte[] value, int startIndex) => BitConverter.ToBoolean(value, startIndex);
        public static char GetChar(byte[] value) => BitConverter.ToChar(value, 0);
        public static char GetChar(byte[] value, int startIndex) => BitConverter.ToChar(value, startIndex);
        public static short GetInt16(byte[] value) => BitConverter.ToInt16(value, 0);
        public static short GetInt16(byte[] value, int startIndex) => BitConverter.ToInt16(value, startIndex);
        public static ushort GetUInt16(byte[] value) => BitConverter.ToUInt16(value, 0);
        public static ushort GetUInt16(byte[] value, int startIndex) => BitConverter.ToUInt16(value, startIndex);
        public static int GetInt32(byte[] value) => BitConverter.ToInt32(value, 0);
        public static int GetInt32(byte[] value, int startIndex) => BitConverter.ToInt32(value, startIndex);
        public static uint GetUInt32(byte[] value) => BitConverter.ToUInt32(value, 0);
        public static uint GetUInt32(byte[] value, int startIndex) => BitConverter.ToUInt32(value, startIndex);
        public static long GetInt64(byte[] value) => BitConverter.ToInt64(value, 0);
        public static long GetInt64(byte[] value, int startIndex) => BitConverter.ToInt64(value, startIndex);
        public static ulong GetUInt64(byte[] value) => BitConverter.ToUInt64(value, 0);
        public static ulong GetUInt64(byte[] value, int startIndex) => BitConverter.ToUInt64(value, startIndex);
        public static float GetSingle(byte[] value) => BitConverter.ToSingle(value, 0);
        public static float GetSingle(byte[] value, int startIndex) => BitConverter.ToSingle(value, startIndex);
        public static double GetDouble(byte[] value) => BitConverter.ToDouble(value, 0);
        public static double GetDouble(byte[] value, int startIndex) => BitConverter.ToDouble(value, startIndex);

        // ---- strings to bytes ----

        public static byte[]? GetBytes(string? value) => GetBytes(value, s_Utf8);

        public static byte[]? GetBytes(string? value, Encoding? encoding)
        {
            if (!CheckText(value, encoding)) return null;
            return encoding!.GetBytes(value!);
        }

        public static int GetBytes(string? value, byte[]? buffer) => GetBytes(value, s_Utf8, buffer, 0);

        public static int GetBytes(string? value, byte[]? buffer, int startIndex) => GetBytes(value, s_Utf8, buffer, startIndex);

        public static int GetBytes(string? value, Encoding? encoding, byte[]? buffer) => GetBytes(value, encoding, buffer, 0);

        /// <summary>Encodes the whole string into the buffer; a missing or too small buffer is the encoding's argument error.</summary>
        public static int GetBytes(string? value, Encoding? encoding, byte[]? buffer, int startIndex)
        {
            if (!CheckText(value, encoding)) return 0;
            return encoding!.GetBytes(value!, 0, value!.Length, buffer!, startIndex);
        }

        // ---- bytes to strings ----

        public static string? GetString(byte[]? value) => GetString(value, s_Utf8);

        public static string? GetString(byte[]? value, Encoding? encoding)
        {
            if (!CheckText(value, encoding)) return null;
            return encoding!.GetString(value!);
        }

        public static string? GetString(byte[]? value, int startIndex, int length) => GetString(value, startIndex, length, s_Utf8);

        /// <summary>Decodes a range; a range outside the array is the encoding's argument error.</summary>
        public static string? GetString(byte[]? value, int startIndex, int length, Encoding? encoding)
        {
            if (!CheckText(value, encoding)) return null;
            return encoding!.GetString(value!, startIndex, length);
        }

        internal static Encoding Utf8 => s_Utf8;

        private static bool CheckText(object? value, Encoding? encoding)
        {
            if (value is null)
            {
                FrameworkLog.Error(ValueInvalid);
                return false;
            }
            if (encoding is null)
            {
                FrameworkLog.Error(EncodingInvalid);
                return false;
            }
            return true;
        }

        private static bool CheckBuffer(byte[]? buffer, int startIndex, int width)
        {
            if (buffer is null)
            {
                FrameworkLog.Error(BufferInvalid);
                return false;
            }
            // Long arithmetic: a start index near int.MaxValue must not wrap past the check.
            if (startIndex < 0 || (long)startIndex + width > buffer.Length)
            {
                FrameworkLog.Error(StartIndexInvalid);
                return false;
            }
            return true;
        }

        private static byte[] NewBytes<T>(T value) where T : unmanaged
        {
            var bytes = new byte[Unsafe.SizeOf<T>()];
            MemoryMarshal.Write(bytes, in value);
            return bytes;
        }

        private static void Write<T>(T value, byte[]? buffer, int startIndex) where T : unmanaged
        {
            if (!CheckBuffer(buffer, startIndex, Unsafe.SizeOf<T>())) return;
            MemoryMarshal.Write(buffer.AsSpan(startIndex), in value);
        }
    }
}
