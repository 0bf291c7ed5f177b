// Makes LuaJIT bytecode of one source the same bytes on every compile: the keyed part of table constants in key order.
namespace Sorvik.Content;

/// <summary>
/// The installed LuaJIT seeds its string hash at random on each start, and a table constructor's constant table
/// ("template") lists its keyed entries in the order of the compiler's hash table, so one source compiles to bytes that
/// differ from run to run. This rewrites, in place, the keyed entries of every table template in the order of their
/// encoded key bytes. The length and everything else stays as the compiler wrote it, and the loaded chunk is the same
/// program: the template only fills a fresh table, whose own order comes from the loading process's hash.
/// Layout read (LuaJIT 2.x dump): header "\x1bLJ" + version + flags (uleb), chunk name unless stripped, then
/// prototypes each prefixed by its length (uleb), ended by a zero length.
/// </summary>
public static class BytecodeNormaliser
{
    private const int FlagStrip = 0x02;

    private const int KgcChild = 0, KgcTable = 1, KgcI64 = 2, KgcU64 = 3, KgcComplex = 4, KgcString = 5;
    private const int KtabNil = 0, KtabFalse = 1, KtabTrue = 2, KtabInt = 3, KtabNum = 4, KtabString = 5;

    /// <summary>Returns the bytecode with its table templates in key order; throws <see cref="InvalidDataException"/> on a malformed dump.</summary>
    public static byte[] Normalise(byte[] bytecode)
    {
        byte[] b = (byte[])bytecode.Clone();
        try
        {
            int p;
            if (b.Length < 5 || b[0] != 0x1B || b[1] != 0x4C || b[2] != 0x4A)
                throw new InvalidDataException("not LuaJIT bytecode");
            p = 4;
            int flags = (int)Uleb(b, ref p);
            if ((flags & FlagStrip) == 0)
            {
                int name = checked((int)Uleb(b, ref p));
                p = checked(p + name);
            }
            while (true)
            {
                int length = checked((int)Uleb(b, ref p));
                if (length == 0)
                    break;
                int end = checked(p + length);
                if (end > b.Length)
                    throw new InvalidDataException("prototype runs past the end");
                Prototype(b, p, (flags & FlagStrip) == 0);
                p = end;
            }
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            throw new InvalidDataException("bytecode ends inside a prototype");
        }
        return b;
    }

    private static void Prototype(byte[] b, int p, bool debug)
    {
        p += 3; // flags, parameters, frame size
        int upvalues = b[p++];
        long kgc = Uleb(b, ref p);
        Uleb(b, ref p); // numeric constants
        long instructions = Uleb(b, ref p);
        if (debug)
        {
            long debugSize = Uleb(b, ref p);
            if (debugSize > 0)
            {
                Uleb(b, ref p);
                Uleb(b, ref p);
            }
        }
        p = checked(p + (int)instructions * 4 + upvalues * 2);
        for (long i = 0; i < kgc; i++)
        {
            long type = Uleb(b, ref p);
            switch (type)
            {
                case KgcChild: break;
                case KgcTable: Template(b, ref p); break;
                case KgcI64 or KgcU64: Uleb(b, ref p); Uleb(b, ref p); break;
                case KgcComplex: for (int k = 0; k < 4; k++) Uleb(b, ref p); break;
                default: p = checked(p + (int)(type - KgcString)); break;
            }
        }
    }

    /// <summary>One table template: the array part stays, the keyed pairs are sorted by their key's encoded bytes.</summary>
    private static void Template(byte[] b, ref int p)
    {
        long array = Uleb(b, ref p);
        long hashed = Uleb(b, ref p);
        for (long i = 0; i < array; i++)
            Constant(b, ref p);
        int start = p;
        var pairs = new List<(byte[] Key, byte[] Pair)>();
        for (long i = 0; i < hashed; i++)
        {
            int k = p;
            Constant(b, ref p);
            int v = p;
            Constant(b, ref p);
            pairs.Add((b[k..v], b[k..p]));
        }
        pairs.Sort((x, y) => x.Key.AsSpan().SequenceCompareTo(y.Key));
        int w = start;
        foreach (var (_, pair) in pairs)
        {
            pair.CopyTo(b, w);
            w += pair.Length;
        }
    }

    private static void Constant(byte[] b, ref int p)
    {
        long type = Uleb(b, ref p);
        switch (type)
        {
            case KtabNil or KtabFalse or KtabTrue: break;
            case KtabInt: Uleb(b, ref p); break;
            case KtabNum: Uleb(b, ref p); Uleb(b, ref p); break;
            default: p = checked(p + (int)(type - KtabString)); break;
        }
    }

    private static long Uleb(byte[] b, ref int p)
    {
        long v = 0;
        int shift = 0;
        while (true)
        {
            byte x = b[p++];
            v |= (long)(x & 0x7F) << shift;
            if (x < 0x80)
                return v;
            shift += 7;
            if (shift > 35)
                throw new InvalidDataException("number too long in bytecode");
        }
    }
}
