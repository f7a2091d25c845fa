using System.Runtime.InteropServices;

namespace Framework;

public static partial class FrameworkUtility
{
    /// <summary>
    /// Plain structures to their native byte layout and back, through one cached unmanaged block that only
    /// grows (in 4096-byte steps). For one thread at a time.
    /// </summary>
    public static class Marshal
    {
        private const int BlockSize = 4096;

        private static IntPtr s_CachedHGlobalPtr = IntPtr.Zero;
        private static int s_CachedHGlobalSize;

        public static int CachedHGlobalSize => s_CachedHGlobalSize;

        /// <summary>Makes sure the cached block holds at least the given number of bytes.</summary>
        public static void EnsureCachedHGlobalSize(int ensureSize)
        {
            if (ensureSize < 0) throw new FrameworkException("Ensure size is invalid.");
            if (s_CachedHGlobalPtr != IntPtr.Zero && s_CachedHGlobalSize >= ensureSize) return;
            FreeCachedHGlobal();
            var size = (ensureSize - 1 + BlockSize) / BlockSize * BlockSize;
            s_CachedHGlobalPtr = System.Runtime.InteropServices.Marshal.AllocHGlobal(size);
            s_CachedHGlobalSize = size;
        }

        public static void FreeCachedHGlobal()
        {
            if (s_CachedHGlobalPtr == IntPtr.Zero) return;
            System.Runtime.InteropServices.Marshal.FreeHGlobal(s_CachedHGlobalPtr);
            s_CachedHGlobalPtr = IntPtr.Zero;
            s_CachedHGlobalSize = 0;
        }

        public static byte[] StructureToBytes<T>(T structure) where T : struct =>
            StructureToBytes(structure, SizeOf<T>());

        internal static byte[] StructureToBytes<T>(T structure, int structureSize) where T : struct
        {
            if (structureSize < 0) throw new FrameworkException("Structure size is invalid.");
            var ptr = WriteToBlock(structure, structureSize);
            var result = new byte[structureSize];
            System.Runtime.InteropServices.Marshal.Copy(ptr, result, 0, structureSize);
            return result;
        }

        public static void StructureToBytes<T>(T structure, byte[] result) where T : struct =>
            StructureToBytes(structure, SizeOf<T>(), result, 0);

        public static void StructureToBytes<T>(T structure, byte[] result, int startIndex) where T : struct =>
            StructureToBytes(structure, SizeOf<T>(), result, startIndex);

        internal static void StructureToBytes<T>(T structure, int structureSize, byte[] result) where T : struct =>
            StructureToBytes(structure, structureSize, result, 0);

        internal static void StructureToBytes<T>(T structure, int structureSize, byte[]? result, int startIndex) where T : struct
        {
            if (structureSize < 0) throw new FrameworkException("Structure size is invalid.");
            if (result is null) throw new FrameworkException("Result is invalid.");
            if (startIndex < 0) throw new FrameworkException("Start index is invalid.");
            if ((long)startIndex + structureSize > result.Length) throw new FrameworkException("Result length is not enough.");
            var ptr = WriteToBlock(structure, structureSize);
            System.Runtime.InteropServices.Marshal.Copy(ptr, result, startIndex, structureSize);
        }

        public static T BytesToStructure<T>(byte[] buffer) where T : struct =>
            BytesToStructure<T>(SizeOf<T>(), buffer, 0);

        public static T BytesToStructure<T>(byte[] buffer, int startIndex) where T : struct =>
            BytesToStructure<T>(SizeOf<T>(), buffer, startIndex);

        internal static T BytesToStructure<T>(int structureSize, byte[] buffer) where T : struct =>
            BytesToStructure<T>(structureSize, buffer, 0);

        internal static T BytesToStructure<T>(int structureSize, byte[]? buffer, int startIndex) where T : struct
        {
            if (structureSize < 0) throw new FrameworkException("Structure size is invalid.");
            if (buffer is null) throw new FrameworkException("Buffer is invalid.");
            if (startIndex < 0) throw new FrameworkException("Start index is invalid.");
            if ((long)startIndex + structureSize > buffer.Length) throw new FrameworkException("Buffer length is not enough.");
            var native = SizeOf<T>();
            EnsureCachedHGlobalSize(Math.Max(structureSize, native));
            System.Runtime.InteropServices.Marshal.Copy(buffer, startIndex, s_CachedHGlobalPtr, structureSize);
            // A short size leaves the structure's tail zero instead of whatever an earlier conversion left there.
            if (structureSize < native) ZeroBlock(structureSize, native - structureSize);
            return System.Runtime.InteropServices.Marshal.PtrToStructure<T>(s_CachedHGlobalPtr);
        }

        /// <summary>
        /// Writes the structure whole into the block. The block is made large enough for the structure itself
        /// as well as the requested size, so a size below the native size never writes past it.
        /// </summary>
        private static IntPtr WriteToBlock<T>(T structure, int structureSize) where T : struct
        {
            var native = SizeOf<T>();
            EnsureCachedHGlobalSize(Math.Max(structureSize, native));
            System.Runtime.InteropServices.Marshal.StructureToPtr(structure, s_CachedHGlobalPtr, false);
            return s_CachedHGlobalPtr;
        }

        private static unsafe void ZeroBlock(int offset, int count) =>
            new Span<byte>((byte*)s_CachedHGlobalPtr + offset, count).Clear();

        private static int SizeOf<T>() where T : struct => System.Runtime.InteropServices.Marshal.SizeOf<T>();
    }
}
