// The hot-fix registry of the script hook: operation id -> flag and script function, read by every woven method.
using System.Runtime.CompilerServices;

namespace Sorvik.Lua.HotFix;

/// <summary>
/// Operation id -> flag and function. Every woven method asks <see cref="GetFlag"/> on entry; with nothing registered
/// that costs one array read. The registry answers "no function" before <see cref="Start"/>, after <see cref="Clear"/>,
/// and on every thread but the one that called <see cref="Start"/> (the main thread), so nothing runs a script function
/// from the network thread or during start-up. Registration and clearing happen on the main thread.
/// </summary>
public static partial class HotFixRegistry
{
    /// <summary>Operation ids lie in 1 .. MaxId - 1; 0 is never an operation. The weaver uses the same range.</summary>
    public const int MaxId = 1 << 20;

    // What woven code reads: the flags of the registered ids while started, else empty. Replaced, never mutated in place
    // while published, so a reader always sees a whole array.
    private static byte[] s_Flags = [];
    // The flags of the registered ids, published into s_Flags while started.
    private static byte[] s_Table = [];
    private static readonly Dictionary<int, IHotFixFunction> s_Functions = new();
    private static int s_MainThreadId = -1;
    private static bool s_Enabled;

    /// <summary>True between <see cref="Start"/> and <see cref="Clear"/> or <see cref="Stop"/>.</summary>
    public static bool Enabled => s_Enabled;

    /// <summary>Number of registered operations.</summary>
    public static int Count => s_Functions.Count;

    /// <summary>
    /// Starts answering: the calling thread becomes the only one on which hooks run their functions. The Lua layer calls
    /// this on the main thread when its state starts.
    /// </summary>
    public static void Start()
    {
        s_MainThreadId = Environment.CurrentManagedThreadId;
        s_Enabled = true;
        Volatile.Write(ref s_Flags, s_Table);
    }

    /// <summary>Stops answering; registrations are kept for the next <see cref="Start"/>.</summary>
    public static void Stop()
    {
        s_Enabled = false;
        Volatile.Write(ref s_Flags, []);
    }

    /// <summary>Drops every registration and stops answering (the Lua state is gone).</summary>
    public static void Clear()
    {
        Stop();
        s_Functions.Clear();
        s_Table = [];
    }

    /// <summary>
    /// Registers <paramref name="fn"/> for operation <paramref name="id"/> with <paramref name="flag"/> (one of the
    /// <see cref="HotFixFlag"/> values; 0 unregisters). A second registration of an id replaces the first.
    /// </summary>
    public static void Register(int id, int flag, IHotFixFunction fn)
    {
        ArgumentNullException.ThrowIfNull(fn);
        CheckId(id);
        if (flag == HotFixFlag.None)
        {
            Unregister(id);
            return;
        }
        if (flag is not (HotFixFlag.After or HotFixFlag.Before or HotFixFlag.Instead or HotFixFlag.BaseThenLua
            or HotFixFlag.LuaThenBase))
        {
            throw new ArgumentOutOfRangeException(nameof(flag), flag, "hot-fix flag must be 0, 1, 2, 4, 8 or 16");
        }

        s_Functions[id] = fn;
        byte[] table = s_Table;
        if (id >= table.Length)
        {
            int size = Math.Max(256, table.Length);
            while (size <= id) size *= 2;
            table = new byte[Math.Min(size, MaxId)];
            Array.Copy(s_Table, table, s_Table.Length);
        }
        else
        {
            // Copy so that a published array never changes under a reader.
            table = (byte[])table.Clone();
        }
        table[id] = (byte)flag;
        Publish(table);
    }

    /// <summary>Registers by name ("Type.Method(signature)", see <see cref="Resolve"/>); false when the name is unknown.</summary>
    public static bool Register(string name, int flag, IHotFixFunction fn)
    {
        int id = Resolve(name);
        if (id == 0) return false;
        Register(id, flag, fn);
        return true;
    }

    /// <summary>Removes the function of operation <paramref name="id"/>; nothing when none is registered.</summary>
    public static void Unregister(int id)
    {
        if (!s_Functions.Remove(id)) return;
        byte[] table = (byte[])s_Table.Clone();
        table[id] = 0;
        Publish(table);
    }

    /// <summary>The registered flag of <paramref name="id"/> regardless of thread and start state (0 when none).</summary>
    public static int GetRegisteredFlag(int id) => (uint)id < (uint)s_Table.Length ? s_Table[id] : 0;

    /// <summary>
    /// The flag a hooked method acts on: 0 unless a function is registered for <paramref name="id"/>, the registry is
    /// started and the caller is on the main thread. Woven code calls this on entry of every hooked method.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetFlag(int id)
    {
        byte[] flags = s_Flags;
        if ((uint)id < (uint)flags.Length)
        {
            int flag = flags[id];
            if (flag != 0) return OnMainThread(flag);
        }
        return 0;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int OnMainThread(int flag) => Environment.CurrentManagedThreadId == s_MainThreadId ? flag : 0;

    private static void Publish(byte[] table)
    {
        s_Table = table;
        if (s_Enabled) Volatile.Write(ref s_Flags, table);
    }

    private static void CheckId(int id)
    {
        if (id <= 0 || id >= MaxId)
            throw new ArgumentOutOfRangeException(nameof(id), id, $"operation id must lie in 1..{MaxId - 1}");
    }
}
