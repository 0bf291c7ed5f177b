// The reflection functions scripts use to reach public operations by name, opened in every state as the table
// "reflection": findtype(name), call(type, name, ...), invoke(obj, name, ...), get(target, name), set(target, name, v),
// new(type, ...). A member that a generated class table offers is called through that table; anything else goes
// through .NET reflection (public members only). Out and ref parameters come back after the result.
using System.Reflection;
using System.Runtime.InteropServices;
using static Sorvik.Lua.LuaNative;

namespace Sorvik.Lua;

/// <summary>
/// Lets scripts find types and reach their public members by name while the program runs. Open
/// builds the C# functions, hands them to a Lua chunk that tries a registered class table first,
/// and adds name getters for type descriptors. A call or construction tests each overload with
/// TryArgs, which converts every Lua argument through Convert, then invokes the first that fits.
/// Helpers report failure by throwing: the managed trampoline catches the exception and returns it
/// to Lua as marker and message. The class keeps no state of its own.
/// </summary>
public static unsafe class LuaReflection
{
    /// <summary>
    /// Runs with the C# function table and the class lookup as its two arguments. rawget sees only
    /// functions stored in the class table itself, so a member that table would inherit goes to cs
    /// instead, and no static getter runs during the lookup. A function found there gets the
    /// arguments as they are, without the overload search; invoke adds obj as self. The
    /// package.loaded entry makes require("reflection") answer the same table.
    /// </summary>
    private const string Code = """
local cs, classof = ...
local R = {}
R.findtype = cs.findtype
function R.call(t, name, ...)
  local cls = classof(t)
  if cls ~= nil then
    local f = rawget(cls, name)
    if type(f) == "function" then return f(...) end
  end
  return cs.call(t, name, ...)
end
function R.invoke(obj, name, ...)
  local cls = classof(obj)
  if cls ~= nil then
    local f = rawget(cls, name)
    if type(f) == "function" then return f(obj, ...) end
  end
  return cs.invoke(obj, name, ...)
end
R.get, R.set, R.new = cs.get, cs.set, cs.new
reflection = R
package.loaded.reflection = R
""";

    /// <summary>
    /// FlattenHierarchy is needed for static members inherited from a base class; without it only
    /// those the type declares itself are found. Instance lookups include inherited members anyway.
    /// </summary>
    private const BindingFlags Static = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
    private const BindingFlags Instance = BindingFlags.Public | BindingFlags.Instance;

    internal static void Open(LuaState s)
    {
        // Each function returns how many results it pushed. The target or type is at stack index 1
        // and the member name at 2, so arguments start at 3, except for "new", which has no name
        // and starts at 2.
        var cs = new Dictionary<string, LuaCSFunction>
        {
            ["findtype"] = st => { st.PushObject(FindType(st.ToStringAt(1) ?? "")); return 1; },
            ["call"] = st => CallMethod(st, TypeArg(st, 1), null, 2),
            ["invoke"] = st =>
            {
                object target = st.State.ToObject(st.L, 1) ?? throw new ArgumentException("reflection.invoke: object expected");
                return CallMethod(st, target.GetType(), target, 2);
            },
            ["get"] = st => { (Type t, object? target) = Target(st, 1); st.PushObject(GetMember(t, target, Name(st, 2))); return 1; },
            ["set"] = st => { (Type t, object? target) = Target(st, 1); SetMember(st, t, target, Name(st, 2), 3); return 0; },
            ["new"] = st => Construct(st, TypeArg(st, 1), 2),
        };
        nint L = s.L;
        lua_createtable(L, 0, cs.Count);
        foreach (var (name, fn) in cs)
        {
            // The function lies on top of the table, hence index -2; the raw set pops it, leaving
            // the table on top for the next round.
            s.PushManagedFunction(L, fn);
            LuaText.RawSetField(L, -2, name);
        }
        int csRef = luaL_ref(L, LUA_REGISTRYINDEX);
        // The classof of the Lua chunk: a string is looked up as a type name, a type descriptor
        // stands for the type it describes, and another object for its runtime type. Nil sends the
        // chunk to .NET reflection.
        s.PushManagedFunction(L, st =>
        {
            Type? t = st.TypeAt(1) == LUA_TSTRING ? FindType(st.ToStringAt(1)!) : st.State.ToObject(st.L, 1) switch
            {
                Type ty => ty,
                object o => o.GetType(),
                null => null,
            };
            if (t == null) { st.PushNil(); return 1; }
            // Walks from the type towards object and stops at the nearest registered class. With C
            // : B : A and only A registered, an instance of C gets A's table. Interfaces are not
            // searched.
            for (Type? b = t; b != null; b = b.BaseType)
                if (st.State.IsRegistered(b)) { st.State.PushClassTable(st.L, b); return 1; }
            st.PushNil();
            return 1;
        });
        int classRef = luaL_ref(L, LUA_REGISTRYINDEX);
        try
        {
            s.DoString(Code, "=sorvik.reflection", new LuaValue(s, csRef), new LuaValue(s, classRef));
        }
        finally
        {
            luaL_unref(L, LUA_REGISTRYINDEX, csRef);
            luaL_unref(L, LUA_REGISTRYINDEX, classRef);
        }
        // type descriptors (System.Type userdata) read their names: t.Name, t.FullName, t.Namespace
        s.BeginModule("reflection");
        s.BeginClass(typeof(Type), null, "Type");
        s.RegVar("Name", &TypeName, null, false);
        s.RegVar("FullName", &TypeFullName, null, false);
        s.RegVar("Namespace", &TypeNamespace, null, false);
        s.EndClass();
        s.EndModule();
    }

    /// <summary>
    /// Shared body of the three getters below, which managed code can't call directly because they
    /// are UnmanagedCallersOnly. No exception may cross into native Lua, so a failure returns the
    /// marker and message that the instance metatable raises. The text read may be null, as
    /// Namespace is for a type outside any namespace.
    /// </summary>
    private static int PushTypeText(nint L, Func<Type, string?> read)
    {
        try
        {
            Type t = LuaConv.ToSelf<Type>(L, 1);
            LuaText.Push(L, read(t));
            return 1;
        }
        catch (Exception e) { return LuaRuntime.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int TypeName(nint L) => PushTypeText(L, t => t.Name);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int TypeFullName(nint L) => PushTypeText(L, t => t.FullName);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int TypeNamespace(nint L) => PushTypeText(L, t => t.Namespace);

    /// <summary>A type by full name ("Ns.Type", nested "Ns.Outer+Inner") among the loaded assemblies, or null.</summary>
    public static Type? FindType(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        // Without an assembly name this covers just the calling assembly and the core library, so
        // the loop below tries the other loaded assemblies. If several hold the same full name,
        // the first in the list wins.
        var t = Type.GetType(name, false);
        if (t != null) return t;
        foreach (Assembly a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic) continue;
            t = a.GetType(name, false);
            if (t != null) return t;
        }
        return null;
    }

    private static string Name(LuaStack st, int i) => st.ToStringAt(i) ?? throw new ArgumentException("member name expected");

    /// <summary>
    /// Takes a type name or a type descriptor; an ordinary object is refused, not replaced by its
    /// type.
    /// </summary>
    private static Type TypeArg(LuaStack st, int i)
    {
        if (st.TypeAt(i) == LUA_TSTRING)
            return FindType(st.ToStringAt(i)!) ?? throw new ArgumentException("no type named '" + st.ToStringAt(i) + "'");
        return st.State.ToObject(st.L, i) as Type ?? throw new ArgumentException("type or type name expected");
    }

    /// <summary>
    /// A null second item means static access, and GetMember and SetMember choose their binding
    /// flags by it. A Lua string is read as a type name, so the members of a string value can't be
    /// reached this way.
    /// </summary>
    private static (Type, object?) Target(LuaStack st, int i)
    {
        if (st.TypeAt(i) == LUA_TSTRING) return (TypeArg(st, i), null);
        object o = st.State.ToObject(st.L, i) ?? throw new ArgumentException("type, type name or object expected");
        return o is Type t ? (t, null) : (o.GetType(), o);
    }

    private static object? GetMember(Type t, object? target, string name)
    {
        BindingFlags f = target == null ? Static : Instance;
        // Properties come before fields. Indexers are passed over because GetValue gets no index
        // here.
        if (t.GetProperty(name, f) is { CanRead: true } p && p.GetIndexParameters().Length == 0) return p.GetValue(target);
        if (t.GetField(name, f) is { } fi) return fi.GetValue(target);
        throw new MissingMemberException(t.FullName + " has no readable public " + (target == null ? "static " : "") + "member '" + name + "'");
    }

    private static void SetMember(LuaStack st, Type t, object? target, string name, int valueIndex)
    {
        BindingFlags f = target == null ? Static : Instance;
        // CanWrite is also true for a private setter, hence the IsPublic test: a property with
        // "get; private set;" ends in the exception below.
        if (t.GetProperty(name, f) is { CanWrite: true } p && p.SetMethod!.IsPublic)
        {
            p.SetValue(target, Convert(st, valueIndex, p.PropertyType, out _));
            return;
        }
        // Leaves out readonly fields (IsInitOnly) and constants (IsLiteral).
        if (t.GetField(name, f) is { IsInitOnly: false, IsLiteral: false } fi)
        {
            fi.SetValue(target, Convert(st, valueIndex, fi.FieldType, out _));
            return;
        }
        throw new MissingMemberException(t.FullName + " has no writable public member '" + name + "'");
    }

    /// <summary>
    /// first is the index of the method name. For call(type, "M", a, b) Top is 4 and first is 2, so
    /// argc is 2 and the arguments lie at 3 and 4.
    /// </summary>
    private static int CallMethod(LuaStack st, Type t, object? target, int first)
    {
        string name = Name(st, first);
        int argc = st.Top - first;
        // Open generic methods are dropped because Invoke can't run them without type arguments.
        var methods = t.GetMethods(target == null ? Static : Instance)
            .Where(m => m.Name == name && !m.IsGenericMethodDefinition);
        // The first overload in GetMethods order that accepts the arguments is called; there is no
        // ranking by closeness. Once one is invoked, an exception from it ends the call and no
        // other overload is tried.
        foreach (MethodInfo m in methods)
        {
            if (!TryArgs(st, m.GetParameters(), first + 1, argc, out object?[] args)) continue;
            object? r = m.Invoke(target, args);
            // A void method passes null, so it adds no result, while a method that returns null
            // still pushes one value.
            return PushResults(st, m.ReturnType == typeof(void) ? null : new[] { r }, m.GetParameters(), args);
        }
        throw new MissingMethodException(t.FullName + " has no public " + (target == null ? "static " : "") + "method '" + name + "' taking " + argc + " argument(s) of these types");
    }

    private static int Construct(LuaStack st, Type t, int first)
    {
        // Here first is the first argument itself, hence the + 1: new(type, a) has Top 2 and first
        // 2, giving 1.
        int argc = st.Top - first + 1;
        foreach (ConstructorInfo c in t.GetConstructors())
        {
            if (!TryArgs(st, c.GetParameters(), first, argc, out object?[] args)) continue;
            st.PushObject(c.Invoke(args));
            return 1;
        }
        // GetConstructors doesn't list the implicit parameterless constructor of a struct, so the
        // default value is made here, after declared constructors had their chance.
        if (argc == 0 && t.IsValueType) { st.PushObject(Activator.CreateInstance(t)); return 1; }
        throw new MissingMethodException(t.FullName + " has no public constructor taking " + argc + " argument(s) of these types");
    }

    private static int PushResults(LuaStack st, object?[]? result, ParameterInfo[] ps, object?[] args)
    {
        int n = 0;
        if (result != null) { st.PushObject(result[0]); n++; }
        // Invoke writes by-ref values back into args. A bool method with (string key, out int v)
        // thus yields two results: the bool, then v. "in" parameters are by-ref too and also come
        // back.
        for (int i = 0; i < ps.Length; i++)
            if (ps[i].ParameterType.IsByRef) { st.PushObject(args[i]); n++; }
        return n;
    }

    /// <summary>Lua arguments for the parameters: out parameters take none; trailing optional ones may be left out.</summary>
    private static bool TryArgs(LuaStack st, ParameterInfo[] ps, int first, int argc, out object?[] args)
    {
        args = new object?[ps.Length];
        // Counts the Lua arguments used, apart from i, since out parameters use none. For (int a,
        // out int b, int c = 5) with one argument, a takes it, b stays null, c gets 5 and the
        // count ends at 1.
        int lua = 0;
        for (int i = 0; i < ps.Length; i++)
        {
            ParameterInfo p = ps[i];
            if (p.IsOut) continue;
            if (lua >= argc)
            {
                if (!p.IsOptional) return false;
                args[i] = p.DefaultValue is DBNull ? null : p.DefaultValue;
                continue;
            }
            // A by-ref type such as int& is reduced to int, because Invoke takes the plain value
            // in the array.
            Type pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            args[i] = Convert(st, first + lua, pt, out bool ok);
            if (!ok) return false;
            lua++;
        }
        // Surplus Lua arguments reject the overload, so M(int) is no match for two arguments.
        return lua == argc;
    }

    /// <summary>
    /// Null can be a valid result, so ok and not the return value tells whether the Lua value fits
    /// the type.
    /// </summary>
    private static object? Convert(LuaStack st, int idx, Type type, out bool ok)
    {
        ok = true;
        int lt = st.TypeAt(idx);
        Type plain = Nullable.GetUnderlyingType(type) ?? type;
        if (lt <= LUA_TNIL)
        {
            // Nil, or an index past the top, fits reference types and nullables: for int? plain is
            // int and differs from type, while for int both are equal and nil is refused.
            ok = !type.IsValueType || plain != type;
            return null;
        }
        // Byte targets are served before the general conversion, so the string's bytes arrive
        // without being decoded as text.
        if (plain == typeof(byte[]) && lt == LUA_TSTRING) return st.ToBytes(idx);
        if (plain == typeof(LuaByteBuffer) && lt == LUA_TSTRING) return new LuaByteBuffer(st.ToBytes(idx));
        if (typeof(Delegate).IsAssignableFrom(plain) && lt == LUA_TFUNCTION)
            return st.State.CreateDelegate(plain, LuaConv.ToFunction(st.L, idx)!);
        object? v = st.ToObject(idx);
        if (v == null) { ok = !type.IsValueType; return null; }
        if (plain.IsInstanceOfType(v)) return v;
        try
        {
            // An enum takes a member name or a number. An unknown name makes Enum.Parse throw,
            // which the catch turns into a refusal; a number needn't match a defined member.
            if (plain.IsEnum)
                return v is string s ? Enum.Parse(plain, s) : Enum.ToObject(plain, System.Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
            // Only numbers are converted to other simple types, though a string target takes other
            // convertible values too: 12 fits a string parameter, but "12" doesn't fit an int.
            // ChangeType rounds halves to even (2.5 becomes 2), and 300 for a byte overflows and
            // is refused.
            if (v is IConvertible && typeof(IConvertible).IsAssignableFrom(plain) && (v is double || plain == typeof(string)))
                return System.Convert.ChangeType(v, plain, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException) { }
        // Reached when no rule applied or a conversion threw; TryArgs then rejects the overload
        // and the search goes on.
        ok = false;
        return null;
    }
}
