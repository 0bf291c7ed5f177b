// Value conversions between the Lua stack and C#, used by the generated registrations and by the reference types.
// Nothing here raises a Lua error; conversions that cannot succeed throw a managed exception, which the calling C
// function turns into an error result.
using System.Runtime.CompilerServices;
using static Sorvik.Lua.LuaNative;

namespace Sorvik.Lua;

public static unsafe class LuaConv
{
    // --- type tests (used to choose an overload) ---
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(nint L, int i) => lua_type(L, i) == LUA_TNUMBER;

    /// <summary>A number with an integral value (the strict test of integer parameters).</summary>
    public static bool IsIntegral(nint L, int i)
    {
        if (lua_type(L, i) != LUA_TNUMBER) return false;
        double d = lua_tonumber(L, i);
        return d == Math.Floor(d);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsBoolean(nint L, int i) => lua_type(L, i) == LUA_TBOOLEAN;

    /// <summary>Strict: a boolean. Lenient: a boolean or nil.</summary>
    public static bool IsBoolean(nint L, int i, bool strict) => strict ? IsBoolean(L, i) : lua_type(L, i) is LUA_TBOOLEAN or LUA_TNIL;

    /// <summary>A string or nil (strict); lenient also takes numbers.</summary>
    public static bool IsString(nint L, int i, bool strict)
    {
        int t = lua_type(L, i);
        return t == LUA_TSTRING || t == LUA_TNIL || (!strict && t == LUA_TNUMBER);
    }

    public static bool IsFunctionOrNil(nint L, int i) => lua_type(L, i) is LUA_TFUNCTION or LUA_TNIL;

    /// <summary>A Lua function, nil, or a C# delegate userdata.</summary>
    public static bool IsDelegateArg(nint L, int i)
    {
        int t = lua_type(L, i);
        if (t is LUA_TFUNCTION or LUA_TNIL) return true;
        return t == LUA_TUSERDATA && LuaState.FromL(L)?.ToObject(L, i) is Delegate;
    }

    public static bool IsTableOrNil(nint L, int i) => lua_type(L, i) is LUA_TTABLE or LUA_TNIL;

    /// <summary>nil, or userdata holding a T (for value types: not nil).</summary>
    public static bool IsObject<T>(nint L, int i)
    {
        int t = lua_type(L, i);
        if (t == LUA_TNIL) return default(T) == null;
        if (t != LUA_TUSERDATA) return false;
        return LuaState.FromL(L)?.ToObject(L, i) is T;
    }

    /// <summary>self of an instance call: userdata holding a T.</summary>
    public static bool IsSelf<T>(nint L, int i) =>
        lua_type(L, i) == LUA_TUSERDATA && LuaState.FromL(L)?.ToObject(L, i) is T;

    /// <summary>The C# object of the binding's userdata at i; null for any other value (generated tests and reads).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? ObjectAt(nint L, int i) =>
        lua_type(L, i) == LUA_TUSERDATA ? LuaState.FromL(L)?.ToObject(L, i) : null;

    /// <summary>Exactly nil (an absent argument is not).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNilValue(nint L, int i) => lua_type(L, i) == LUA_TNIL;

    /// <summary>nil or a value the element test accepts (nullable value types).</summary>
    public static bool IsNil(nint L, int i) => lua_type(L, i) <= LUA_TNIL;

    /// <summary>An enumeration value: a number, or a member name (strict: number only).</summary>
    public static bool IsEnum<T>(nint L, int i, bool strict) where T : struct, Enum
    {
        int t = lua_type(L, i);
        if (t == LUA_TNUMBER) return true;
        if (t == LUA_TUSERDATA) return LuaState.FromL(L)?.ToObject(L, i) is T;
        return !strict && t == LUA_TSTRING && Enum.TryParse<T>(LuaText.ToString(L, i), out _);
    }

    public static string TypeName(nint L, int i)
    {
        int t = lua_type(L, i);
        if (t == LUA_TUSERDATA)
        {
            object? o = LuaState.FromL(L)?.ToObject(L, i);
            if (o != null) return o.GetType().Name;
        }
        return t switch
        {
            LUA_TNONE => "no value", LUA_TNIL => "nil", LUA_TBOOLEAN => "boolean", LUA_TLIGHTUSERDATA => "lightuserdata",
            LUA_TNUMBER => "number", LUA_TSTRING => "string", LUA_TTABLE => "table", LUA_TFUNCTION => "function",
            LUA_TUSERDATA => "userdata", LUA_TTHREAD => "thread", _ => "?",
        };
    }

    /// <summary>The error result of a call whose arguments fit no overload: names the Lua types given.</summary>
    public static int NoMatch(nint L, string member, int first, string expected)
    {
        int top = lua_gettop(L);
        var sb = new System.Text.StringBuilder("no overload of ").Append(member).Append(" takes (");
        for (int i = first; i <= top; i++)
        {
            if (i > first) sb.Append(", ");
            sb.Append(TypeName(L, i));
        }
        sb.Append("); expected ").Append(expected);
        return LuaRuntime.Fail(L, sb.ToString());
    }

    // --- reads ---
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToNumber(nint L, int i) => lua_tonumber(L, i);

    public static bool ToBoolean(nint L, int i) => lua_toboolean(L, i) != 0;

    public static string? ToStr(nint L, int i) => lua_type(L, i) <= LUA_TNIL ? null : LuaText.ToStringCached(L, i);

    public static byte[]? ToBytes(nint L, int i) => lua_type(L, i) <= LUA_TNIL ? null : LuaText.ToBytes(L, i);

    public static LuaByteBuffer ToByteBuffer(nint L, int i) => new(ToBytes(L, i));

    public static char ToChar(nint L, int i) =>
        lua_type(L, i) == LUA_TSTRING ? (LuaText.ToString(L, i) is { Length: > 0 } s ? s[0] : '\0') : (char)lua_tonumber(L, i);

    public static T ToEnum<T>(nint L, int i) where T : struct, Enum
    {
        int t = lua_type(L, i);
        if (t == LUA_TSTRING) return Enum.Parse<T>(LuaText.ToString(L, i)!);
        if (t == LUA_TUSERDATA && LuaState.FromL(L)?.ToObject(L, i) is T e) return e;
        long v = (long)lua_tonumber(L, i);
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { byte b = (byte)v; return Unsafe.As<byte, T>(ref b); }
            case 2: { short b = (short)v; return Unsafe.As<short, T>(ref b); }
            case 4: { int b = (int)v; return Unsafe.As<int, T>(ref b); }
            default: return Unsafe.As<long, T>(ref v);
        }
    }

    public static double FromEnum<T>(T value) where T : struct, Enum => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, byte>(ref value),
        2 => Unsafe.As<T, short>(ref value),
        4 => Unsafe.As<T, int>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };

    /// <summary>The object of the userdata at i as T; default for nil; throws for anything else.</summary>
    public static T ToObject<T>(nint L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return default!;
        object? o = LuaState.FromL(L)?.ToObject(L, i);
        if (o is T v) return v;
        throw new InvalidCastException(typeof(T).Name + " expected, got " + TypeName(L, i));
    }

    /// <summary>self of an instance call: the userdata at i as T; throws when it is missing or of another type.</summary>
    public static T ToSelf<T>(nint L, int i)
    {
        object? o = lua_type(L, i) == LUA_TUSERDATA ? LuaState.FromL(L)?.ToObject(L, i) : null;
        if (o is T v) return v;
        throw new InvalidCastException("self of " + typeof(T).Name + " expected, got " + TypeName(L, i) + " (call with ':')");
    }

    /// <summary>A registry reference to the function at i; null for nil.</summary>
    public static LuaFunction? ToFunction(nint L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TFUNCTION) throw new InvalidCastException("function expected, got " + TypeName(L, i));
        LuaState s = LuaState.FromL(L) ?? throw new InvalidOperationException("Lua state is gone");
        lua_pushvalue(L, i);
        return new LuaFunction(s, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    public static LuaTable? ToTable(nint L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TTABLE) throw new InvalidCastException("table expected, got " + TypeName(L, i));
        LuaState s = LuaState.FromL(L) ?? throw new InvalidOperationException("Lua state is gone");
        lua_pushvalue(L, i);
        return new LuaTable(s, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>A delegate of type T from a Lua function (through the state's delegate factory), a delegate userdata or nil.</summary>
    public static T? ToDelegate<T>(nint L, int i) where T : Delegate
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        LuaState s = LuaState.FromL(L) ?? throw new InvalidOperationException("Lua state is gone");
        if (t == LUA_TUSERDATA && s.ToObject(L, i) is T d) return d;
        if (t != LUA_TFUNCTION) throw new InvalidCastException("function expected for " + typeof(T).Name + ", got " + TypeName(L, i));
        LuaFunction fn = ToFunction(L, i)!;
        return (T)s.CreateDelegate(typeof(T), fn);
    }

    /// <summary>A Lua value as the closest C# value: nil null, boolean, number (double), string, table, function, object.</summary>
    public static object? ToAny(nint L, int i)
    {
        switch (lua_type(L, i))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, i) != 0;
            case LUA_TNUMBER: return lua_tonumber(L, i);
            case LUA_TSTRING: return LuaText.ToString(L, i);
            case LUA_TTABLE: return ToTable(L, i);
            case LUA_TFUNCTION: return ToFunction(L, i);
            case LUA_TUSERDATA: return LuaState.FromL(L)?.ToObject(L, i);
            case LUA_TLIGHTUSERDATA: return (nint)lua_touserdata(L, i);
            case LUA_TTHREAD:
            {
                LuaState s = LuaState.FromL(L) ?? throw new InvalidOperationException("Lua state is gone");
                return s.RefValue(L, i);
            }
            default: return null;
        }
    }

    /// <summary>An array from a Lua table (1..n) or a userdata holding T[]; null for nil.</summary>
    public static T[]? ToArray<T>(nint L, int i, Func<nint, int, T> element)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TUSERDATA && LuaState.FromL(L)?.ToObject(L, i) is T[] arr) return arr;
        if (t != LUA_TTABLE) throw new InvalidCastException("table expected, got " + TypeName(L, i));
        if (i < 0) i = lua_gettop(L) + i + 1;
        int n = (int)lua_objlen(L, i);
        var r = new T[n];
        for (int k = 0; k < n; k++)
        {
            lua_rawgeti(L, i, k + 1);
            r[k] = element(L, -1);
            lua_pop(L, 1);
        }
        return r;
    }

    /// <summary>
    /// A list, set, queue or stack from a Lua table (entries 1..n, added in that order) or the userdata holding one;
    /// null for nil.
    /// </summary>
    public static TC? ToCollection<TC, T>(nint L, int i, Func<nint, int, T> element, Action<TC, T> add) where TC : class, new()
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TUSERDATA && LuaState.FromL(L)?.ToObject(L, i) is TC same) return same;
        if (t != LUA_TTABLE) throw new InvalidCastException("table expected, got " + TypeName(L, i));
        if (i < 0) i = lua_gettop(L) + i + 1;
        int n = (int)lua_objlen(L, i);
        var r = new TC();
        for (int k = 0; k < n; k++)
        {
            lua_rawgeti(L, i, k + 1);
            add(r, element(L, -1));
            lua_pop(L, 1);
        }
        return r;
    }

    /// <summary>A dictionary from a Lua table (every key/value pair) or the userdata holding one; null for nil.</summary>
    public static Dictionary<TKey, TValue>? ToDictionary<TKey, TValue>(nint L, int i, Func<nint, int, TKey> key, Func<nint, int, TValue> value)
        where TKey : notnull
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TUSERDATA && LuaState.FromL(L)?.ToObject(L, i) is Dictionary<TKey, TValue> same) return same;
        if (t != LUA_TTABLE) throw new InvalidCastException("table expected, got " + TypeName(L, i));
        if (i < 0) i = lua_gettop(L) + i + 1;
        var r = new Dictionary<TKey, TValue>();
        lua_pushnil(L);
        while (lua_next(L, i) != 0)
        {
            // the key is read from a copy: reading a number key as text would change it under lua_next
            lua_pushvalue(L, -2);
            TKey k = key(L, -1);
            lua_pop(L, 1);
            r[k] = value(L, -1);
            lua_pop(L, 1);
        }
        return r;
    }

    /// <summary>The failure of a table entry that does not fit the element type (it throws; the result type is for the caller).</summary>
    public static T BadElement<T>(nint L, int i, string expected) =>
        throw new InvalidCastException("table entry: " + expected + " expected, got " + TypeName(L, i));

    /// <summary>True for a Lua table (a single table standing for a whole params list).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsTable(nint L, int i) => lua_type(L, i) == LUA_TTABLE;

    // --- pushes ---
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(nint L, double v) => lua_pushnumber(L, v);

    public static void PushBoolean(nint L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    public static void PushString(nint L, string? v) => LuaText.Push(L, v);

    public static void PushBytes(nint L, byte[]? v) => LuaText.PushBytes(L, v);

    public static void PushChar(nint L, char c) => LuaText.Push(L, c.ToString());

    public static void PushObject(nint L, object? o)
    {
        if (o == null) { lua_pushnil(L); return; }
        (LuaState.FromL(L) ?? throw new InvalidOperationException("Lua state is gone")).PushObject(L, o);
    }

    /// <summary>Pushes a reference's value (it must belong to the same state); nil when it is dead.</summary>
    public static void PushRef(nint L, LuaRef? r)
    {
        if (r == null || !r.IsAlive) { lua_pushnil(L); return; }
        r.PushValue(L);
    }

    /// <summary>Pushes an array as a new Lua table (1..n).</summary>
    public static void PushArray<T>(nint L, T[]? a, Action<nint, T> element)
    {
        if (a == null) { lua_pushnil(L); return; }
        lua_createtable(L, a.Length, 0);
        for (int k = 0; k < a.Length; k++)
        {
            element(L, a[k]);
            lua_rawseti(L, -2, k + 1);
        }
    }

    /// <summary>Pushes a value of static type T without boxing primitives.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(nint L, T value)
    {
        if (typeof(T) == typeof(double)) lua_pushnumber(L, (double)(object)value!);
        else if (typeof(T) == typeof(int)) lua_pushnumber(L, (int)(object)value!);
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, (float)(object)value!);
        else if (typeof(T) == typeof(long)) lua_pushnumber(L, (long)(object)value!);
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, (bool)(object)value! ? 1 : 0);
        else if (typeof(T) == typeof(string)) LuaText.Push(L, (string?)(object?)value);
        else PushAny(L, value);
    }

    /// <summary>Reads a value of static type T (numbers, booleans, strings without boxing).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T To<T>(nint L, int i)
    {
        if (typeof(T) == typeof(double)) { double v = lua_tonumber(L, i); return (T)(object)v; }
        if (typeof(T) == typeof(int)) { int v = (int)lua_tonumber(L, i); return (T)(object)v; }
        if (typeof(T) == typeof(float)) { float v = (float)lua_tonumber(L, i); return (T)(object)v; }
        if (typeof(T) == typeof(long)) { long v = (long)lua_tonumber(L, i); return (T)(object)v; }
        if (typeof(T) == typeof(bool)) { bool v = lua_toboolean(L, i) != 0; return (T)(object)v; }
        if (typeof(T) == typeof(string)) return (T)(object?)ToStr(L, i)!;
        if (typeof(T) == typeof(byte[])) return (T)(object?)ToBytes(L, i)!;
        object? o = ToAny(L, i);
        if (o == null) return default!;
        if (o is T t) return t;
        if (o is double d && typeof(T).IsPrimitive) return (T)Convert.ChangeType(d, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidCastException(typeof(T).Name + " expected, got " + TypeName(L, i));
    }

    // The last run-time type that PushAny handed to PushObject: the kind of push depends on the type alone, so a value of
    // that type skips the tests below. Shared by all threads (a stale read only costs the tests).
    private static Type? s_LastObjectType;

    /// <summary>Pushes any C# value by its run-time type.</summary>
    public static void PushAny(nint L, object? o)
    {
        if (o != null && ReferenceEquals(o.GetType(), s_LastObjectType))
        {
            PushObject(L, o);
            return;
        }
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string s: LuaText.Push(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case double d: lua_pushnumber(L, d); return;
            case int n: lua_pushnumber(L, n); return;
            case float f: lua_pushnumber(L, f); return;
            case long l: lua_pushnumber(L, l); return;
            case uint u: lua_pushnumber(L, u); return;
            case short sh: lua_pushnumber(L, sh); return;
            case ushort us: lua_pushnumber(L, us); return;
            case byte by: lua_pushnumber(L, by); return;
            case sbyte sb: lua_pushnumber(L, sb); return;
            case ulong ul: lua_pushnumber(L, ul); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case char c: LuaText.Push(L, c.ToString()); return;
            case byte[] bytes: LuaText.PushBytes(L, bytes); return;
            case LuaByteBuffer buf: LuaText.PushBytes(L, buf.Buffer); return;
            case LuaRef r: PushRef(L, r); return;
            case LuaCSFunction f: (LuaState.FromL(L) ?? throw new InvalidOperationException("Lua state is gone")).PushManagedFunction(L, f); return;
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            default:
                s_LastObjectType = o.GetType();
                PushObject(L, o);
                return;
        }
    }
}
