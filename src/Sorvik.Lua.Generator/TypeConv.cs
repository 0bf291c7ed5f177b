// How a C# type crosses the Lua stack in generated code: the overload test, the read and the push, as C# text.
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Sorvik.Lua.Generator;

internal sealed class TypeConv
{
    public string TypeText = "";
    /// <summary>Test of the Lua value at {i}; may use the bool "strict".</summary>
    public string CheckFormat = "";
    /// <summary>Read of the value at {i} as TypeText.</summary>
    public string ReadFormat = "";
    /// <summary>Read of the value at {i} once the test has accepted it (may skip what the test has ensured).</summary>
    public string CheckedReadFormat = "";
    /// <summary>Push statement of the value {v}.</summary>
    public string PushFormat = "";
    /// <summary>Parameters typed object make an overload less specific.</summary>
    public bool IsObject;

    public string Check(string i) => CheckFormat.Replace("{i}", i);
    public string Read(string i) => ReadFormat.Replace("{i}", i);
    public string CheckedRead(string i) => CheckedReadFormat.Replace("{i}", i);
    public string Push(string v) => PushFormat.Replace("{v}", v);
}

/// <summary>Builds conversions and collects the delegate types they need.</summary>
internal sealed class TypeConvs
{
    public static readonly SymbolDisplayFormat Fq = SymbolDisplayFormat.FullyQualifiedFormat;
    private readonly Compilation m_Compilation;
    private readonly Dictionary<ITypeSymbol, TypeConv?> m_Cache = new Dictionary<ITypeSymbol, TypeConv?>(SymbolEqualityComparer.Default);
    private readonly HashSet<ITypeSymbol> m_InProgress = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);
    public readonly List<INamedTypeSymbol> Delegates = new List<INamedTypeSymbol>();
    /// <summary>Constructed collections of convertible elements that members give or take: each gets a value class.</summary>
    public readonly List<INamedTypeSymbol> Collections = new List<INamedTypeSymbol>();

    /// <summary>The collections scripts can use (count, indexer, add, remove, contains, queue and stack operations,
    /// iteration), by their generic definitions; the name is the operation that adds one element (null: a dictionary).</summary>
    private static readonly Dictionary<string, string?> CollectionAdd = new Dictionary<string, string?>
    {
        ["System.Collections.Generic.List<T>"] = "Add",
        ["System.Collections.Generic.HashSet<T>"] = "Add",
        ["System.Collections.Generic.Queue<T>"] = "Enqueue",
        ["System.Collections.Generic.Stack<T>"] = "Push",
        ["System.Collections.Generic.Dictionary<TKey, TValue>"] = null,
    };

    public static bool IsCollection(INamedTypeSymbol t) =>
        t.IsGenericType && CollectionAdd.ContainsKey(t.ConstructedFrom.ToDisplayString());

    public static bool IsDictionary(INamedTypeSymbol t) =>
        t.IsGenericType && t.ConstructedFrom.ToDisplayString() == "System.Collections.Generic.Dictionary<TKey, TValue>";

    public TypeConvs(Compilation compilation) { m_Compilation = compilation; }

    public bool IsAccessible(ISymbol s) => m_Compilation.IsSymbolAccessibleWithin(s, m_Compilation.Assembly);

    public TypeConv? Get(ITypeSymbol t)
    {
        if (m_Cache.TryGetValue(t, out TypeConv? c)) return c;
        if (!m_InProgress.Add(t)) return null;
        c = Build(t);
        m_InProgress.Remove(t);
        m_Cache[t] = c;
        return c;
    }

    private static TypeConv Make(string type, string check, string read, string push, bool isObject = false, string? checkedRead = null) =>
        new TypeConv { TypeText = type, CheckFormat = check, ReadFormat = read, CheckedReadFormat = checkedRead ?? read, PushFormat = push, IsObject = isObject };

    private TypeConv? Build(ITypeSymbol t)
    {
        if (t.IsRefLikeType || t.TypeKind == TypeKind.Pointer || t.TypeKind == TypeKind.FunctionPointer
            || t.TypeKind == TypeKind.TypeParameter || t.TypeKind == TypeKind.Dynamic || t.TypeKind == TypeKind.Error)
        {
            return null;
        }

        string tt = t.ToDisplayString(Fq);
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean:
                return Make(tt, "LuaConv.IsBoolean(L, {i}, strict)", "LuaConv.ToBoolean(L, {i})", "LuaConv.PushBoolean(L, {v});");
            case SpecialType.System_SByte: case SpecialType.System_Byte: case SpecialType.System_Int16:
            case SpecialType.System_UInt16: case SpecialType.System_Int32: case SpecialType.System_UInt32:
            case SpecialType.System_Int64: case SpecialType.System_UInt64:
                return Make(tt, "(strict ? LuaConv.IsIntegral(L, {i}) : LuaConv.IsNumber(L, {i}))",
                    "(" + tt + ")LuaConv.ToNumber(L, {i})", "LuaConv.PushNumber(L, (double){v});");
            case SpecialType.System_Single: case SpecialType.System_Double: case SpecialType.System_Decimal:
                return Make(tt, "LuaConv.IsNumber(L, {i})", "(" + tt + ")LuaConv.ToNumber(L, {i})", "LuaConv.PushNumber(L, (double){v});");
            case SpecialType.System_Char:
                return Make(tt, "(LuaConv.IsNumber(L, {i}) || LuaConv.IsString(L, {i}, true))", "LuaConv.ToChar(L, {i})", "LuaConv.PushChar(L, {v});");
            case SpecialType.System_String:
                return Make(tt, "LuaConv.IsString(L, {i}, strict)", "LuaConv.ToStr(L, {i})", "LuaConv.PushString(L, {v});");
            case SpecialType.System_Object:
                return Make(tt, "true", "LuaConv.ToAny(L, {i})", "LuaConv.PushAny(L, {v});", true);
        }
        if (t is IArrayTypeSymbol arr)
        {
            if (arr.Rank != 1) return null;
            if (arr.ElementType.SpecialType == SpecialType.System_Byte)
                return Make(tt, "LuaConv.IsString(L, {i}, strict)", "LuaConv.ToBytes(L, {i})", "LuaConv.PushBytes(L, {v});");
            TypeConv? e = Get(arr.ElementType);
            if (e == null) return null;
            string et = e.TypeText;
            return Make(tt, "(LuaConv.IsTableOrNil(L, {i}) || LuaConv.IsObject<" + tt + ">(L, {i}))",
                "LuaConv.ToArray<" + et + ">(L, {i}, " + ElementReader(e, arr.ElementType) + ")",
                "LuaConv.PushArray<" + et + ">(L, {v}, static (L, x) => { " + e.Push("x") + " });");
        }
        if (!(t is INamedTypeSymbol nt) || !IsAccessible(t)) return null;
        if (nt.IsGenericType && nt.ConstructedFrom.SpecialType == SpecialType.System_Nullable_T)
        {
            TypeConv? inner = Get(nt.TypeArguments[0]);
            if (inner == null) return null;
            return Make(tt, "(LuaConv.IsNil(L, {i}) || " + inner.CheckFormat + ")",
                "(LuaConv.IsNil(L, {i}) ? (" + tt + ")null : " + inner.ReadFormat + ")",
                "if ({v}.HasValue) { " + inner.Push("{v}.Value") + " } else LuaNative.lua_pushnil(L);");
        }
        // A nullable reference annotation must not hide the script types (LuaFunction? is a LuaFunction).
        string full = nt.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString();
        if (full == "Sorvik.Lua.LuaFunction")
            return Make(tt, "LuaConv.IsFunctionOrNil(L, {i})", "LuaConv.ToFunction(L, {i})", "LuaConv.PushRef(L, {v});");
        if (full == "Sorvik.Lua.LuaTable")
            return Make(tt, "LuaConv.IsTableOrNil(L, {i})", "LuaConv.ToTable(L, {i})", "LuaConv.PushRef(L, {v});");
        if (full == "Sorvik.Lua.LuaByteBuffer")
            return Make(tt, "LuaConv.IsString(L, {i}, strict)", "LuaConv.ToByteBuffer(L, {i})", "LuaConv.PushBytes(L, {v}.Buffer);");
        if (nt.TypeKind == TypeKind.Enum)
        {
            return Make(tt, "LuaConv.IsEnum<" + tt + ">(L, {i}, strict)", "LuaConv.ToEnum<" + tt + ">(L, {i})",
                "LuaConv.PushNumber(L, LuaConv.FromEnum<" + tt + ">({v}));");
        }

        if (nt.TypeKind == TypeKind.Delegate)
        {
            if (!DelegateSupported(nt)) return null;
            if (!Delegates.Any(d => SymbolEqualityComparer.Default.Equals(d, nt))) Delegates.Add(nt);
            return Make(tt, "LuaConv.IsDelegateArg(L, {i})", "LuaConv.ToDelegate<" + tt + ">(L, {i})", "LuaConv.PushObject(L, {v});");
        }
        if (nt.IsUnboundGenericType || ContainsTypeParameter(nt)) return null;
        if (IsCollection(nt))
        {
            TypeConv?[] args = nt.TypeArguments.Select(a => Get(a)).ToArray();
            if (args.All(a => a != null))
            {
                if (!Collections.Any(x => SymbolEqualityComparer.Default.Equals(x, nt))) Collections.Add(nt);
                string check = "(LuaConv.IsTableOrNil(L, {i}) || LuaConv.ObjectAt(L, {i}) is " + tt + ")";
                string read;
                if (IsDictionary(nt))
                {
                    read = "LuaConv.ToDictionary<" + args[0]!.TypeText + ", " + args[1]!.TypeText + ">(L, {i}, "
                        + ElementReader(args[0]!, nt.TypeArguments[0]) + ", " + ElementReader(args[1]!, nt.TypeArguments[1]) + ")";
                }
                else
                {
                    read = "LuaConv.ToCollection<" + tt + ", " + args[0]!.TypeText + ">(L, {i}, " + ElementReader(args[0]!, nt.TypeArguments[0])
                        + ", static (c, x) => c." + CollectionAdd[nt.ConstructedFrom.ToDisplayString()] + "(x))";
                }

                return Make(tt, check, read, "LuaConv.PushObject(L, {v});");
            }
        }
        // Tests and checked reads name the type in place (no shared generic code): nil passes for reference types.
        if (nt.IsValueType)
        {
            return Make(tt, "LuaConv.ObjectAt(L, {i}) is " + tt, "LuaConv.ToObject<" + tt + ">(L, {i})", "LuaConv.PushObject(L, {v});",
                checkedRead: "((" + tt + ")LuaConv.ObjectAt(L, {i}))");
        }

        return Make(tt, "(LuaConv.IsNilValue(L, {i}) || LuaConv.ObjectAt(L, {i}) is " + tt + ")", "LuaConv.ToObject<" + tt + ">(L, {i})",
            "LuaConv.PushObject(L, {v});", checkedRead: "((" + tt + ")LuaConv.ObjectAt(L, {i}))");
    }

    /// <summary>The reader of one element of a Lua table (at stack index k): checked, a misfit fails the conversion.</summary>
    public static string ElementReader(TypeConv e, ITypeSymbol type) =>
        "static (L, k) => { bool strict = false; return (" + e.Check("k") + ") ? " + e.CheckedRead("k") + " : LuaConv.BadElement<"
        + e.TypeText + ">(L, k, " + SymbolDisplay.FormatLiteral(type.ToDisplayString(), true) + "); }";

    private static bool ContainsTypeParameter(INamedTypeSymbol t) =>
        t.TypeArguments.Any(a => a.TypeKind == TypeKind.TypeParameter || (a is INamedTypeSymbol n && ContainsTypeParameter(n)));

    public bool DelegateSupported(INamedTypeSymbol d)
    {
        IMethodSymbol? inv = d.DelegateInvokeMethod;
        if (inv == null || inv.IsGenericMethod || ContainsTypeParameter(d)) return false;
        if (!inv.ReturnsVoid && (inv.ReturnsByRef || inv.ReturnsByRefReadonly || Get(inv.ReturnType) == null)) return false;
        foreach (IParameterSymbol p in inv.Parameters)
            if (p.RefKind != RefKind.None || Get(p.Type) == null) return false;
        return true;
    }
}
