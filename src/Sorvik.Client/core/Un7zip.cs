// The bridge to the native 7z extraction library "un7zip" and its one entry point "extract7z".
using System.Runtime.InteropServices;

/// <summary>
/// Calls "extract7z" of the native library "un7zip" synchronously on the caller's thread: archive path and
/// destination folder as NUL-terminated UTF-8, two addresses of signed 32-bit cells (progress, file count), a 32-bit
/// result handed back unchanged. The entry is resolved at the first call. Where no native library of that name can
/// be loaded, the shell's own extractor (<see cref="Un7zipStandIn"/>) serves behind the same entry; a library that
/// loads but lacks the entry point, or a missing library while the stand-in is switched off, raises
/// <see cref="NotSupportedException"/>.
/// </summary>
public static unsafe class Un7zip
{
    public const string LibraryName = "un7zip";
    public const string EntryPointName = "extract7z";

    /// <summary>Whether the shell's own extractor may stand in for a missing native library (on by default).</summary>
    internal static bool AllowStandIn = true;

    /// <summary>The library name probed at resolution; tests point it at a library that does not exist.</summary>
    internal static string NativeLibraryName = LibraryName;

    private static readonly object s_Lock = new();
    private static delegate* unmanaged[Cdecl]<byte*, byte*, int*, int*, int> s_Entry;
    private static bool s_Resolved;
    private static bool s_UsesStandIn;

    /// <summary>True once resolved to the shell's own extractor instead of a native library.</summary>
    public static bool UsesStandIn
    {
        get
        {
            lock (s_Lock) return s_Resolved && s_UsesStandIn;
        }
    }

    /// <summary>
    /// The native entry point: <paramref name="process"/> and <paramref name="totalFiles"/> are addresses of signed
    /// 32-bit cells that the library may write during the call. Returns the library's result unchanged.
    /// </summary>
    public static int extract7z(string srcFile, string dstPath, IntPtr process, IntPtr totalFiles)
    {
        ArgumentNullException.ThrowIfNull(srcFile);
        ArgumentNullException.ThrowIfNull(dstPath);
        var entry = Resolve();
        var src = Marshal.StringToCoTaskMemUTF8(srcFile);
        var dst = Marshal.StringToCoTaskMemUTF8(dstPath);
        try
        {
            return entry((byte*)src, (byte*)dst, (int*)process, (int*)totalFiles);
        }
        finally
        {
            Marshal.FreeCoTaskMem(src);
            Marshal.FreeCoTaskMem(dst);
        }
    }

    /// <summary>
    /// Pins the first elements of <paramref name="progress"/> and <paramref name="totalFilesPtr"/> for the call, passes
    /// their addresses as the two cells of <see cref="extract7z"/> and returns its result; the caller reads what the
    /// library wrote from its arrays afterwards.
    /// </summary>
    public static int doExtract7z(string srcFile, string dstPath, int[] progress, int[] totalFilesPtr)
    {
        ArgumentNullException.ThrowIfNull(progress);
        ArgumentNullException.ThrowIfNull(totalFilesPtr);
        if (progress.Length == 0 || totalFilesPtr.Length == 0)
            throw new ArgumentException("each cell array needs at least one element");
        var p = GCHandle.Alloc(progress, GCHandleType.Pinned);
        var t = GCHandle.Alloc(totalFilesPtr, GCHandleType.Pinned);
        try
        {
            return extract7z(srcFile, dstPath, p.AddrOfPinnedObject(), t.AddrOfPinnedObject());
        }
        finally
        {
            p.Free();
            t.Free();
        }
    }

    private static delegate* unmanaged[Cdecl]<byte*, byte*, int*, int*, int> Resolve()
    {
        lock (s_Lock)
        {
            if (s_Resolved) return s_Entry;
            if (NativeLibrary.TryLoad(NativeLibraryName, typeof(Un7zip).Assembly, null, out var handle))
            {
                if (!NativeLibrary.TryGetExport(handle, EntryPointName, out var export))
                    throw new NotSupportedException("the native library \"" + NativeLibraryName + "\" has no entry point \"" + EntryPointName + "\"");
                s_Entry = (delegate* unmanaged[Cdecl]<byte*, byte*, int*, int*, int>)export;
                s_UsesStandIn = false;
            }
            else if (AllowStandIn)
            {
                s_Entry = &Un7zipStandIn.extract7z;
                s_UsesStandIn = true;
            }
            else
            {
                throw new NotSupportedException("7z extraction is not supported here: the native library \"" + NativeLibraryName + "\" cannot be loaded");
            }
            s_Resolved = true;
            return s_Entry;
        }
    }

    /// <summary>Forgets the resolution so the next call resolves again (tests).</summary>
    internal static void ResetResolution()
    {
        lock (s_Lock)
        {
            s_Resolved = false;
            s_Entry = null;
            s_UsesStandIn = false;
        }
    }
}
