// Places the LuaJIT library where its JIT finds code memory: LuaJIT puts compiled traces within about 1 GB of its own
// code, and in this process the runtime's address reservations usually fill that distance around a library loaded late.
using System.Runtime.InteropServices;

namespace Sorvik.Lua;

/// <summary>
/// A library is mapped into the highest free gap that fits (Linux maps top-down). Before LuaJIT is opened, every gap
/// above a large free region is filled for a moment with an inaccessible reservation, so the library lands at the top
/// of that region with free space below it; the fillers are released right after. Where the address map cannot be
/// read, or on other systems, the library is opened as it is. A state whose JIT still finds no code memory is run
/// interpreted (<see cref="LuaState"/> checks at creation), which is how LuaJIT would end up anyway, minus the retries.
/// </summary>
internal static class LuaJitPlacement
{
    private const ulong RegionSize = 3UL << 30;       // the free region wanted below the library
    private const ulong StackClearance = 256UL << 20; // gaps this close under the main stack are left alone
    private const int ProtNone = 0;
    private const int MapPrivate = 0x02, MapAnonymous = 0x20, MapNoReserve = 0x4000, MapFixedNoReplace = 0x100000;

    [DllImport("libc.so.6", EntryPoint = "mmap")] private static extern nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);
    [DllImport("libc.so.6", EntryPoint = "munmap")] private static extern int munmap(nint addr, nuint length);

    /// <summary>Runs <paramref name="open"/> (the dlopen of LuaJIT) with the gaps above a large free region filled.</summary>
    public static nint Open(Func<nint> open)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return open();
        var fillers = new List<(nint Address, nuint Length)>();
        try
        {
            foreach (var (start, length) in GapsAboveFreeRegion())
            {
                nint p = mmap((nint)start, (nuint)length, ProtNone, MapPrivate | MapAnonymous | MapNoReserve | MapFixedNoReplace, -1, 0);
                if (p == -1) continue;
                if ((ulong)p != start) { _ = munmap(p, (nuint)length); continue; } // an old kernel took the address as a hint
                fillers.Add((p, (nuint)length));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            // no address map to read: open as it is
        }
        try
        {
            return open();
        }
        finally
        {
            foreach (var (address, length) in fillers) _ = munmap(address, length);
        }
    }

    // The free gaps between the highest free region of RegionSize and the main stack (the one just under the stack,
    // where the stack grows, excepted).
    private static List<(ulong Start, ulong Length)> GapsAboveFreeRegion()
    {
        var maps = new List<(ulong Start, ulong End, bool Stack)>();
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            ulong start = Convert.ToUInt64(line[..dash], 16), end = Convert.ToUInt64(line[(dash + 1)..space], 16);
            maps.Add((start, end, line.EndsWith("[stack]", StringComparison.Ordinal)));
        }
        maps.Sort((a, b) => a.Start.CompareTo(b.Start));
        var gaps = new List<(ulong Start, ulong Length)>();
        int stackIndex = maps.FindIndex(m => m.Stack);
        if (stackIndex <= 0) return gaps;
        ulong limit = maps[stackIndex].Start > StackClearance ? maps[stackIndex].Start - StackClearance : 0;
        int region = -1;
        for (int i = stackIndex - 1; i > 0; i--)
        {
            if (maps[i].Start - maps[i - 1].End >= RegionSize) { region = i; break; }
        }
        if (region < 0) return gaps;
        for (int i = region; i < stackIndex; i++)
        {
            ulong start = maps[i].End, end = Math.Min(maps[i + 1].Start, limit);
            if (end > start) gaps.Add((start, end - start));
        }
        return gaps;
    }
}
