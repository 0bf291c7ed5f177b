// The C# objects held by one Lua state's userdata: handle -> object, and object -> handle for reference types, so that
// a live object always comes back as the same userdata. Owner thread only.
using System.Runtime.CompilerServices;

namespace Sorvik.Lua;

/// <summary>
/// Handles are small positive integers stored in the userdata blocks; 0 is never used, and freed handles are reused
/// last-freed first. Reference objects are also indexed by identity: each handle's slot keeps its object, the object's
/// identity hash and the next handle of its bucket, so a lookup compares references only and freeing a handle never
/// reads the object itself. An object has at most one indexed handle; a handle whose userdata was collected may be
/// superseded by a newer one for the same object before it is freed.
/// </summary>
internal sealed class LuaObjectTable
{
    private const int NotIndexed = -1;

    private struct Slot
    {
        public object? Object;
        public int Hash;
        public int Next; // next handle of the same bucket (0 at the end), or NotIndexed
    }

    private Slot[] m_Slots = new Slot[64];
    private int[] m_Buckets = new int[64]; // first handle of each bucket, 0 when empty
    private int[] m_Free = new int[16];
    private int m_FreeCount;
    private int m_NextHandle = 1;
    private int m_IndexedCount;

    /// <summary>Handles in use.</summary>
    public int LiveCount => m_NextHandle - 1 - m_FreeCount;

    /// <summary>One past the highest handle handed out so far.</summary>
    public int HandleLimit => m_NextHandle;

    /// <summary>The object of a handle; null for a free or unknown handle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Get(int h)
    {
        var slots = m_Slots;
        return (uint)h < (uint)slots.Length ? slots[h].Object : null;
    }

    /// <summary>The indexed handle of a reference object, or 0. <paramref name="hash"/> is its identity hash.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Find(object obj, int hash)
    {
        var slots = m_Slots;
        for (int h = m_Buckets[hash & (m_Buckets.Length - 1)]; h != 0; h = slots[h].Next)
            if (ReferenceEquals(slots[h].Object, obj)) return h;
        return 0;
    }

    /// <summary>A new handle for <paramref name="obj"/>; with <paramref name="index"/> it becomes the object's indexed handle.</summary>
    public int Add(object obj, int hash, bool index)
    {
        int h = NewSlot(obj, hash);
        if (index)
        {
            int old = Find(obj, hash);
            if (old != 0) Unlink(old);
            Link(h);
        }
        return h;
    }

    /// <summary>
    /// As <see cref="Add"/> with indexing, for an object known to have no indexed handle: its bucket is not searched.
    /// Should it have one after all, the new handle is found first and the old one still unlinks when freed.
    /// </summary>
    public int AddNew(object obj, int hash)
    {
        int h = NewSlot(obj, hash);
        Link(h);
        return h;
    }

    /// <summary>A free (or new) slot holding the object, not yet linked into its bucket.</summary>
    private int NewSlot(object obj, int hash)
    {
        int h;
        if (m_FreeCount > 0)
        {
            h = m_Free[--m_FreeCount];
        }
        else
        {
            h = m_NextHandle++;
            if (h >= m_Slots.Length) Array.Resize(ref m_Slots, m_Slots.Length * 2);
        }
        ref Slot slot = ref m_Slots[h];
        slot.Object = obj;
        slot.Hash = hash;
        slot.Next = NotIndexed;
        return h;
    }

    /// <summary>Releases a handle whose userdata was collected; false when it was not in use.</summary>
    public bool Free(int h)
    {
        if (h <= 0 || h >= m_NextHandle || m_Slots[h].Object == null) return false;
        if (m_Slots[h].Next != NotIndexed) Unlink(h);
        m_Slots[h].Object = null;
        if (m_FreeCount == m_Free.Length) Array.Resize(ref m_Free, m_Free.Length * 2);
        m_Free[m_FreeCount++] = h;
        return true;
    }

    public void Clear()
    {
        Array.Clear(m_Slots);
        Array.Clear(m_Buckets);
        m_FreeCount = 0;
        m_NextHandle = 1;
        m_IndexedCount = 0;
    }

    private void Link(int h)
    {
        if (m_IndexedCount >= m_Buckets.Length) Rehash(m_Buckets.Length * 2);
        ref int head = ref m_Buckets[m_Slots[h].Hash & (m_Buckets.Length - 1)];
        m_Slots[h].Next = head;
        head = h;
        m_IndexedCount++;
    }

    private void Unlink(int h)
    {
        ref int link = ref m_Buckets[m_Slots[h].Hash & (m_Buckets.Length - 1)];
        while (link != h) link = ref m_Slots[link].Next;
        link = m_Slots[h].Next;
        m_Slots[h].Next = NotIndexed;
        m_IndexedCount--;
    }

    private void Rehash(int size)
    {
        var buckets = new int[size];
        for (int h = 1; h < m_NextHandle; h++)
        {
            ref Slot slot = ref m_Slots[h];
            if (slot.Object == null || slot.Next == NotIndexed) continue;
            ref int head = ref buckets[slot.Hash & (size - 1)];
            slot.Next = head;
            head = h;
        }
        m_Buckets = buckets;
    }
}
