using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Framework;

public static partial class FrameworkUtility
{
    /// <summary>
    /// XOR scrambling of byte arrays, with a repeating byte key or with a key byte computed from each byte's
    /// index and a step. Running the same call twice restores the data. In the ranged forms <c>length</c> is
    /// the index one past the last byte changed. Every check runs before a byte changes.
    /// </summary>
    public static class Encryption
    {
        /// <summary>How many leading bytes the quick forms scramble.</summary>
        internal const int QuickEncryptLength = 220;

        private const string CodeInvalid = "Code is invalid.";
        private const string CodeLengthInvalid = "Code length is invalid.";
        private const string RangeInvalid = "Start index or length is invalid.";

        // The step key byte at index i is the low byte of i * step, so it repeats every 256 bytes.
        private const int StepPeriod = 256;

        // Short keys are unrolled to at least this many bytes so the vector loop runs long stretches.
        private const int MinPatternLength = 512;

        /// <summary>A copy of the array with its first 220 bytes (all of a shorter array) scrambled by step.</summary>
        public static byte[]? GetQuickXorBytes(byte[]? bytes, int step)
        {
            if (bytes is null) return null;
            var copy = (byte[])bytes.Clone();
            GetQuickSelfXorBytes(copy, step);
            return copy;
        }

        /// <summary>Scrambles the first 220 bytes (all of a shorter array) by step, in place.</summary>
        public static void GetQuickSelfXorBytes(byte[]? bytes, int step)
        {
            if (bytes is null) return;
            XorStep(bytes.AsSpan(0, Math.Min(QuickEncryptLength, bytes.Length)), 0, step);
        }

        public static byte[]? GetXorBytes(byte[]? bytes, int step)
        {
            if (bytes is null) return null;
            var copy = (byte[])bytes.Clone();
            XorStep(copy, 0, step);
            return copy;
        }

        public static void GetSelfXorBytes(byte[]? bytes, int step)
        {
            if (bytes is null) return;
            XorStep(bytes, 0, step);
        }

        public static void GetSelfXorBytes(byte[]? bytes, byte[]? code)
        {
            if (bytes is null) return;
            GetSelfXorBytes(bytes, 0, bytes.Length, code);
        }

        /// <summary>A copy with bytes <paramref name="startIndex"/> to <paramref name="length"/> − 1 scrambled by step.</summary>
        public static byte[]? GetXorBytes(byte[]? bytes, int startIndex, int length, int step)
        {
            if (bytes is null) return null;
            CheckRange(bytes, startIndex, length);
            var copy = (byte[])bytes.Clone();
            if (startIndex < length) XorStep(copy.AsSpan(startIndex, length - startIndex), startIndex, step);
            return copy;
        }

        /// <summary>A copy with bytes <paramref name="startIndex"/> to <paramref name="length"/> − 1 scrambled by key.</summary>
        public static byte[]? GetXorBytes(byte[]? bytes, int startIndex, int length, byte[]? code)
        {
            if (bytes is null) return null;
            CheckCode(code);
            CheckRange(bytes, startIndex, length);
            var copy = (byte[])bytes.Clone();
            if (startIndex < length) XorKey(copy.AsSpan(startIndex, length - startIndex), code!, startIndex);
            return copy;
        }

        public static void GetSelfXorBytes(byte[]? bytes, int startIndex, int length, int step)
        {
            if (bytes is null) return;
            CheckRange(bytes, startIndex, length);
            if (startIndex < length) XorStep(bytes.AsSpan(startIndex, length - startIndex), startIndex, step);
        }

        public static void GetSelfXorBytes(byte[]? bytes, int startIndex, int length, byte[]? code)
        {
            if (bytes is null) return;
            CheckCode(code);
            CheckRange(bytes, startIndex, length);
            if (startIndex < length) XorKey(bytes.AsSpan(startIndex, length - startIndex), code!, startIndex);
        }

        internal static void CheckCode(byte[]? code)
        {
            if (code is null) throw new FrameworkException(CodeInvalid);
            if (code.Length == 0) throw new FrameworkException(CodeLengthInvalid);
        }

        private static void CheckRange(byte[] bytes, int startIndex, int length)
        {
            // length is an end index here; a start at or past it changes nothing and is no error.
            if (startIndex < 0 || length < 0 || length > bytes.Length) throw new FrameworkException(RangeInvalid);
        }

        /// <summary>
        /// XORs <paramref name="data"/>, whose first byte sits at absolute index <paramref name="firstIndex"/>,
        /// with the key repeating from absolute index 0.
        /// </summary>
        internal static void XorKey(Span<byte> data, ReadOnlySpan<byte> code, long firstIndex)
        {
            if (data.IsEmpty) return;
            var k = code.Length;
            var phase = (int)(firstIndex % k);
            if (k >= MinPatternLength || data.Length <= k - phase)
            {
                XorRepeating(data, code, phase);
                return;
            }

            // Unroll a short key to a whole number of repeats, so the pattern's period is still a multiple of k.
            var length = k * ((MinPatternLength + k - 1) / k);
            byte[]? rented = null;
            var pattern = length <= 1024 ? stackalloc byte[length] : (rented = ArrayPool<byte>.Shared.Rent(length)).AsSpan(0, length);
            for (var filled = 0; filled < length; filled += k) code.CopyTo(pattern[filled..]);
            XorRepeating(data, pattern, phase);
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }

        /// <summary>XORs byte i (absolute index) of the range with the low byte of i × step.</summary>
        internal static void XorStep(Span<byte> data, int firstIndex, int step)
        {
            if (data.IsEmpty || (step & 0xFF) == 0) return;
            Span<byte> pattern = stackalloc byte[MinPatternLength];
            var s = (byte)step;
            byte v = 0;
            for (var i = 0; i < pattern.Length; i++, v += s) pattern[i] = v;
            XorRepeating(data, pattern, firstIndex & (StepPeriod - 1));
        }

        // data[j] ^= pattern[(phase + j) mod pattern length]: contiguous runs of the pattern, each vectorised.
        private static void XorRepeating(Span<byte> data, ReadOnlySpan<byte> pattern, int phase)
        {
            var offset = 0;
            while (offset < data.Length)
            {
                var run = Math.Min(data.Length - offset, pattern.Length - phase);
                XorInto(data.Slice(offset, run), pattern.Slice(phase, run));
                offset += run;
                phase = 0;
            }
        }

        private static void XorInto(Span<byte> target, ReadOnlySpan<byte> key)
        {
            ref var t = ref MemoryMarshal.GetReference(target);
            ref var k = ref MemoryMarshal.GetReference(key);
            var n = (nuint)target.Length;
            nuint i = 0;
            if (Vector.IsHardwareAccelerated && n >= (nuint)Vector<byte>.Count)
            {
                var w = (nuint)Vector<byte>.Count;
                for (; i + 4 * w <= n; i += 4 * w)
                {
                    var a = Vector.LoadUnsafe(ref t, i) ^ Vector.LoadUnsafe(ref k, i);
                    var b = Vector.LoadUnsafe(ref t, i + w) ^ Vector.LoadUnsafe(ref k, i + w);
                    var c = Vector.LoadUnsafe(ref t, i + 2 * w) ^ Vector.LoadUnsafe(ref k, i + 2 * w);
                    var d = Vector.LoadUnsafe(ref t, i + 3 * w) ^ Vector.LoadUnsafe(ref k, i + 3 * w);
                    a.StoreUnsafe(ref t, i);
                    b.StoreUnsafe(ref t, i + w);
                    c.StoreUnsafe(ref t, i + 2 * w);
                    d.StoreUnsafe(ref t, i + 3 * w);
                }
                for (; i + w <= n; i += w) (Vector.LoadUnsafe(ref t, i) ^ Vector.LoadUnsafe(ref k, i)).StoreUnsafe(ref t, i);
            }
            for (; i + 8 <= n; i += 8)
            {
                ref var tp = ref Unsafe.Add(ref t, i);
                Unsafe.WriteUnaligned(ref tp, Unsafe.ReadUnaligned<ulong>(ref tp) ^ Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref k, i)));
            }
            for (; i < n; i++) Unsafe.Add(ref t, i) ^= Unsafe.Add(ref k, i);
        }
    }
}
