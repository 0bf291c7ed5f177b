// The address range of the calling thread's own stack. A live thread's stack belongs to it alone, so "the address of a
// local lies in the range" tells that code runs on that thread with one compare, where the thread id costs a call.
using System.Runtime.InteropServices;

namespace Sorvik.Lua;

internal static unsafe class LuaThreadStack
{
    // The main thread's stack may be reported up to the next mapping below it; no more than this much of it is used.
    private const ulong MaxSize = 64UL << 20;

    [DllImport("libc.so.6")] private static extern nint pthread_self();
    [DllImport("libc.so.6")] private static extern int pthread_getattr_np(nint thread, void* attr);
    [DllImport("libc.so.6")] private static extern int pthread_attr_getstack(void* attr, void** addr, nuint* size);
    [DllImport("libc.so.6")] private static extern int pthread_attr_destroy(void* attr);

    /// <summary>
    /// The lowest address and the size of the part of the calling thread's stack that holds the caller's frame and
    /// everything it may call; (0, 0) where it cannot be told.
    /// </summary>
    public static (nuint Low, nuint Size) Current()
    {
        if (!OperatingSystem.IsLinux()) return (0, 0);
        try
        {
            byte* attr = stackalloc byte[256]; // pthread_attr_t is 56 to 64 bytes on the 64-bit systems
            if (pthread_getattr_np(pthread_self(), attr) != 0) return (0, 0);
            void* addr;
            nuint size;
            int rc = pthread_attr_getstack(attr, &addr, &size);
            _ = pthread_attr_destroy(attr);
            if (rc != 0 || addr == null || size == 0) return (0, 0);
            ulong high = (ulong)addr + size;
            ulong low = Math.Max((ulong)addr, high - Math.Min((ulong)size, MaxSize));
            int probe;
            ulong here = (ulong)&probe;
            if (here < low || here >= high) return (0, 0); // not the stack this thread runs on
            return ((nuint)low, (nuint)(high - low));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return (0, 0);
        }
    }
}
