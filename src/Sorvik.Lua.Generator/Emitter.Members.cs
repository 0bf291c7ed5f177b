// Generated registration of one class: methods and constructors (overloads by count and Lua type, optional, out and
// ref parameters), fields and properties (read/write rules), events (add and remove from Lua).
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Sorvik.Lua.Generator;

internal sealed partial class Emitter
{
    /// <summary>
    /// One overload of a method or constructor as Lua sees it. MakeCandidate fills it once;
    /// EmitGroup orders the candidates of one name, and EmitCandidate turns each into a test and a
    /// call. For M(int a, out int b, string s = "") All holds three parameters, LuaParams holds a
    /// and s, and Required is 1.
    /// </summary>
    private sealed class Candidate
    {
        public IMethodSymbol Method = null!;
        public bool IsCtor;
        public bool Instance;
        /// <summary>
        /// The parameters that take a Lua stack slot each: out parameters and the params array are
        /// left out, so an index here is also the zero-based Lua argument number.
        /// </summary>
        public List<(IParameterSymbol P, TypeConv C)> LuaParams = new List<(IParameterSymbol, TypeConv)>();
        /// <summary>
        /// Every parameter in declaration order. The generated locals p0, p1, ... are numbered by
        /// position in this list, not in LuaParams.
        /// </summary>
        public List<(IParameterSymbol P, TypeConv C)> All = new List<(IParameterSymbol, TypeConv)>();
        public TypeConv? ParamsElement;
        public TypeConv? Return;
        /// <summary>
        /// How many leading LuaParams the caller has to pass; those from this index on may be
        /// missing.
        /// </summary>
        public int Required;
        public int ObjectCount;
    }

    /// <summary>
    /// Builds the complete source of one registration class. Two texts grow side by side: body gets
    /// the static functions Lua calls, reg gets the statements of Register that hand over their
    /// addresses. Methods and constructors go first, since properties, fields and events are taken
    /// only under names still free.
    /// </summary>
    private string EmitClass(INamedTypeSymbol t, ExportEntry entry, string cls, HashSet<INamedTypeSymbol> exported)
    {
        var body = new StringBuilder();
        var reg = new StringBuilder();
        string tt = Fq(t);
        bool isStruct = t.IsValueType;
        INamedTypeSymbol? luaBase = LuaBase(t);
        bool isCollection = TypeConvs.IsCollection(t);
        if (isCollection)
        {
            reg.Append("            state.BeginValueClass(typeof(").Append(tt).Append("), ").Append(Lit(DisplayName(t))).Append(");\n");
        }
        else
        {
            reg.Append("            state.BeginClass(typeof(").Append(tt).Append("), ")
               .Append(luaBase == null ? "null" : "typeof(" + Fq(luaBase) + ")").Append(", ").Append(Placement(t)).Append(");\n");
        }

        // members of the type and of bases that are not exported themselves (an exported base brings its own)
        var sources = new List<INamedTypeSymbol> { t };
        // The walk ends at the first exported base, because that base is registered by itself and
        // linked through BeginClass. With D : C : B and only B exported, sources is D, C, so C's
        // members are registered on D.
        for (INamedTypeSymbol? b = t.BaseType; b != null && b.SpecialType != SpecialType.System_Object
             && b.SpecialType != SpecialType.System_ValueType && !exported.Contains(b); b = b.BaseType)
        {
            sources.Add(b);
        }

        // Names already registered on this class. The method pass fills it first, and the second
        // pass skips what it finds here, so a method hides a property of the same name, and a
        // member of the derived type hides one of a base.
        var used = new HashSet<string>();
        var groups = new Dictionary<string, List<Candidate>>();
        var groupOrder = new List<string>();
        // sources runs from derived to base, so the first method with a given signature wins and
        // an overridden or hidden base method is not offered twice. The key has static or
        // instance, name, ref kinds and parameter types, but no return type.
        var signatures = new HashSet<string>();

        foreach (INamedTypeSymbol src in sources)
        {
            foreach (ISymbol m in src.GetMembers())
            {
                if (m.IsImplicitlyDeclared || !IsPublicUsable(m) || !entry.Offers(m.Name)) continue;
                if (m is IMethodSymbol method && method.MethodKind == MethodKind.Ordinary)
                {
                    if (method.IsGenericMethod || method.ReturnsByRef || method.ReturnsByRefReadonly) continue;
                    string sig = (method.IsStatic ? "s:" : "i:") + method.Name + "(" + string.Join(",", method.Parameters.Select(p => p.RefKind + Fq(p.Type))) + ")";
                    // The signature is recorded before MakeCandidate decides, so a derived method
                    // that cannot be converted still keeps the base method with the same signature
                    // out.
                    if (!signatures.Add(sig)) continue;
                    Candidate? c = MakeCandidate(method, false, t);
                    if (c == null) continue;
                    AddToGroup(groups, groupOrder, method.Name, c);
                }
            }
        }
        // constructors of the type itself, as "New"
        if (!t.IsStatic && !t.IsAbstract && t.TypeKind != TypeKind.Interface && entry.Offers("New"))
        {
            // Only constructors of the type itself count, not those of its bases. Implicit ones
            // are not filtered out as they are in the member loop, so a class that declares no
            // constructor still gets New(). An ordinary method named New would join the same group
            // as further overloads.
            IEnumerable<IMethodSymbol> ctors = t.InstanceConstructors.Where(ct => ct.DeclaredAccessibility == Accessibility.Public && !IsObsolete(ct));
            foreach (IMethodSymbol ct in ctors)
            {
                Candidate? c = MakeCandidate(ct, true, t);
                if (c != null) AddToGroup(groups, groupOrder, "New", c);
            }
        }

        foreach (string name in groupOrder)
        {
            if (!used.Add(name)) continue;
            string fn = EmitGroup(body, t, name, groups[name], isStruct);
            // every overload giving the same number of results lets the Lua wrapper take them as fixed locals
            var counts = groups[name].Select(ResultCount).Distinct().ToList();
            // A count is passed on only when all overloads agree on it and it is 0 to 3. A lone
            // bool TryGet(int, out string) gives 2; next to a void overload without out parameters
            // the counts are 2 and 0, results becomes -1 and the argument is left out.
            int results = counts.Count == 1 ? counts[0] : -1;
            reg.Append("            state.RegFunction(").Append(Lit(name)).Append(", &").Append(fn);
            if (results >= 0 && results <= 3) reg.Append(", ").Append(results);
            reg.Append(");\n");
        }

        foreach (INamedTypeSymbol src in sources)
        {
            foreach (ISymbol m in src.GetMembers())
            {
                if (m.IsImplicitlyDeclared || !IsPublicUsable(m) || !entry.Offers(m.Name) || used.Contains(m.Name)) continue;
                switch (m)
                {
                    // Indexers are left out here; for collections EmitCollectionAccess handles
                    // them. A setter counts as writable only if it is public and not init-only,
                    // since generated code cannot assign an init property after construction.
                    case IPropertySymbol p when !p.IsIndexer && !p.ReturnsByRef && !p.ReturnsByRefReadonly:
                        if (EmitVar(body, reg, t, isStruct, p.Name, p.Type, p.IsStatic,
                            p.GetMethod != null && p.GetMethod.DeclaredAccessibility == Accessibility.Public,
                            p.SetMethod != null && p.SetMethod.DeclaredAccessibility == Accessibility.Public && !p.SetMethod.IsInitOnly))
                        {
                            // The name is reserved only when EmitVar registered something; it
                            // answers false for a type without a conversion.
                            used.Add(m.Name);
                        }

                        break;
                    case IFieldSymbol f:
                        // A const is reached through the type name like a static field, and like a
                        // readonly field it gets no setter.
                        if (EmitVar(body, reg, t, isStruct, f.Name, f.Type, f.IsStatic || f.IsConst, true, !f.IsReadOnly && !f.IsConst))
                            used.Add(m.Name);
                        break;
                    case IEventSymbol ev:
                        if (EmitEvent(body, reg, t, isStruct, ev)) used.Add(m.Name);
                        break;
                }
            }
        }
        // Has to come before EndClass, as it adds its own registrations to the class that is still
        // open in reg.
        if (isCollection) EmitCollectionAccess(body, reg, t);
        reg.Append("            state.EndClass();\n");

        var sb = new StringBuilder(Header);
        sb.Append("namespace ").Append(GenNs).Append("\n{\n    using global::Sorvik.Lua;\n");
        sb.Append("    /// <summary>Registration of ").Append(t.ToDisplayString()).Append(".</summary>\n");
        sb.Append("    [global::System.CodeDom.Compiler.GeneratedCode(\"Sorvik.Lua.Generator\", \"1\")]\n");
        sb.Append("    internal static unsafe class ").Append(cls).Append("\n    {\n");
        sb.Append("        public static void Register(LuaState state)\n        {\n").Append(reg).Append("        }\n");
        sb.Append(body);
        sb.Append("    }\n}\n");
        return sb.ToString();
    }

    /// <summary>The members a collection offers besides its indexer and GetEnumerator.</summary>
    internal static readonly string[] CollectionMembers =
    {
        "New", "Count", "Add", "Remove", "Contains", "ContainsKey", "ContainsValue", "Clear", "Enqueue", "Dequeue", "Peek",
        "Push", "Pop", "Insert", "RemoveAt", "IndexOf", "ToArray", "TryGetValue",
    };

    /// <summary>
    /// Runs a collection type through EmitClass with an entry made up on the spot, whose Include
    /// list is CollectionMembers. Names in the list that the type does not have do no harm, since
    /// EmitClass goes by the members it finds.
    /// </summary>
    private string EmitCollection(INamedTypeSymbol t, string cls, HashSet<INamedTypeSymbol> exported)
    {
        var entry = new ExportEntry { TypeName = t.ToDisplayString() };
        foreach (string m in CollectionMembers) entry.Include.Add(m);
        return EmitClass(t, entry, cls, exported);
    }

    private static string DisplayName(INamedTypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat);

    // obj[key] and obj[key] = v through the indexer (a dictionary answers nil for a missing key, as a Lua table
    // does), get_Item and set_Item by name, and GetEnumerator for walking the collection from scripts.
    private void EmitCollectionAccess(StringBuilder body, StringBuilder reg, INamedTypeSymbol t)
    {
        string tt = Fq(t);
        bool dict = TypeConvs.IsDictionary(t);
        // Looks only at members declared on t itself, and takes the first indexer with a single
        // parameter.
        IPropertySymbol? ix = t.GetMembers().OfType<IPropertySymbol>().FirstOrDefault(p => p.IsIndexer && p.Parameters.Length == 1);
        TypeConv? kc = ix == null ? null : m_Convs.Get(ix.Parameters[0].Type);
        TypeConv? vc = ix == null ? null : m_Convs.Get(ix.Type);
        // Without an indexer, or when its key or value has no conversion, only GetEnumerator is
        // registered below. A Queue<T> takes that way.
        if (ix != null && kc != null && vc != null)
        {
            int id = m_Counter++;
            int at = BeginEntry(body, "I_" + id);
            body.Append("                var self = LuaConv.ToSelf<").Append(tt).Append(">(L, 1);\n");
            // The check text is pasted into the function and may refer to a name strict. Overload
            // tests get it as a parameter; entries without overloads declare it as false, here and
            // in the setters and delegate calls.
            body.Append("                bool strict = false;\n");
            body.Append("                if (!(").Append(kc.Check("2")).Append(")) return LuaRuntime.Fail(L, ")
                .Append(Lit(DisplayName(t) + "[]: " + ix.Parameters[0].Type.ToDisplayString() + " key expected, got ")).Append(" + LuaConv.TypeName(L, 2));\n");
            body.Append("                var key = ").Append(kc.CheckedRead("2")).Append(";\n");
            // TryGetValue keeps a missing key from throwing, and the null test comes first because
            // a dictionary lookup throws on a null key. Any other collection uses its indexer
            // directly, so a list index out of range throws and the entry's catch turns it into a
            // Lua failure.
            if (dict)
                body.Append("                if (key == null || !self.TryGetValue(key, out var v)) { LuaNative.lua_pushnil(L); return 1; }\n");
            else
                body.Append("                var v = self[key];\n");
            body.Append("                ").Append(vc.Push("v")).Append("\n                return 1;\n");
            EndEntry(body, "I_" + id, at);
            // The setter is kept as source text: the word null is written into RegIndexer when
            // there is no public setter, and set_Item is then not registered.
            string setter = "null";
            if (ix.SetMethod != null && ix.SetMethod.DeclaredAccessibility == Accessibility.Public)
            {
                setter = "&J_" + id;
                at = BeginEntry(body, "J_" + id);
                body.Append("                var self = LuaConv.ToSelf<").Append(tt).Append(">(L, 1);\n");
                body.Append("                bool strict = false;\n");
                body.Append("                if (!(").Append(kc.Check("2")).Append(")) return LuaRuntime.Fail(L, ")
                    .Append(Lit(DisplayName(t) + "[]: " + ix.Parameters[0].Type.ToDisplayString() + " key expected, got ")).Append(" + LuaConv.TypeName(L, 2));\n");
                body.Append("                if (!(").Append(vc.Check("3")).Append(")) return LuaRuntime.Fail(L, ")
                    .Append(Lit(DisplayName(t) + "[]: " + ix.Type.ToDisplayString() + " expected, got ")).Append(" + LuaConv.TypeName(L, 3));\n");
                body.Append("                self[").Append(kc.CheckedRead("2")).Append("] = ").Append(vc.CheckedRead("3")).Append(";\n                return 0;\n");
                EndEntry(body, "J_" + id, at);
            }
            reg.Append("            state.RegIndexer(&I_").Append(id).Append(", ").Append(setter).Append(");\n");
            reg.Append("            state.RegFunction(\"get_Item\", &I_").Append(id).Append(", 1);\n");
            if (setter != "null") reg.Append("            state.RegFunction(\"set_Item\", ").Append(setter).Append(", 0);\n");
        }
        int e = m_Counter++;
        int eat = BeginEntry(body, "W_" + e);
        body.Append("                var self = LuaConv.ToSelf<").Append(tt).Append(">(L, 1);\n");
        body.Append("                LuaConv.PushObject(L, global::Sorvik.Lua.LuaEnumerator.").Append(dict ? "OfPairs" : "Of").Append("(self));\n                return 1;\n");
        EndEntry(body, "W_" + e, eat);
        reg.Append("            state.RegFunction(\"GetEnumerator\", &W_").Append(e).Append(", 1);\n");
    }

    /// <summary>
    /// Tells whether a params list may also be given as one table. That works only if a table could
    /// not itself be an element: for params int[] a table can only mean the list, while for an
    /// element type whose check accepts tables a single table would be ambiguous.
    /// </summary>
    private static bool PackableParams(TypeConv element) =>
        !element.IsObject && !element.CheckFormat.Contains("IsTable");

    /// <summary>
    /// Counts the return value plus each out and ref parameter. It must agree with the pushes and
    /// the return count that EmitCandidate writes, because RegFunction is told this number.
    /// </summary>
    private static int ResultCount(Candidate c) =>
        (c.Return != null ? 1 : 0) + c.All.Count(x => x.P.RefKind == RefKind.Out || x.P.RefKind == RefKind.Ref);

    /// <summary>
    /// Keeps the order in which names first appear in a separate list, so the generated text does
    /// not depend on how the dictionary enumerates.
    /// </summary>
    private static void AddToGroup(Dictionary<string, List<Candidate>> groups, List<string> order, string name, Candidate c)
    {
        if (!groups.TryGetValue(name, out List<Candidate>? list))
        {
            groups[name] = list = new List<Candidate>();
            order.Add(name);
        }
        list.Add(c);
    }

    /// <summary>
    /// Answers null if any part of the signature has no conversion, which drops this overload alone
    /// and leaves the others of the same name. For a constructor the owner's conversion serves as
    /// the return conversion.
    /// </summary>
    private Candidate? MakeCandidate(IMethodSymbol m, bool ctor, INamedTypeSymbol owner)
    {
        var c = new Candidate { Method = m, IsCtor = ctor, Instance = !ctor && !m.IsStatic };
        if (!ctor && !m.ReturnsVoid)
        {
            c.Return = m_Convs.Get(m.ReturnType);
            if (c.Return == null) return null;
        }
        if (ctor) c.Return = m_Convs.Get(owner);
        bool hasParams = false;
        foreach (IParameterSymbol p in m.Parameters)
        {
            // A ref readonly parameter drops the overload. An in parameter passes and is later
            // written like a plain value argument, which C# allows without a modifier.
            if (p.RefKind == RefKind.RefReadOnlyParameter) return null;
            TypeConv? conv = m_Convs.Get(p.Type);
            if (conv == null) return null;
            c.All.Add((p, conv));
            // An out parameter takes no Lua argument; its value comes back as an extra result.
            if (p.RefKind == RefKind.Out) continue;
            if (p.IsParams)
            {
                // Only the array form of params is handled, because the generated call builds an
                // array to pass.
                if (!(p.Type is IArrayTypeSymbol arr)) return null;
                c.ParamsElement = m_Convs.Get(arr.ElementType);
                if (c.ParamsElement == null) return null;
                hasParams = true;
                continue;
            }
            c.LuaParams.Add((p, conv));
            if (conv.IsObject) c.ObjectCount++;
        }
        // Trims optional parameters from the end only: (int a, int b = 1, int c = 2) goes from 3
        // to 1. With a params array nothing is trimmed, so the list always begins at the slot
        // after all fixed parameters.
        c.Required = c.LuaParams.Count;
        if (!hasParams)
            while (c.Required > 0 && c.LuaParams[c.Required - 1].P.IsOptional) c.Required--;
        return c;
    }

    // An entry point called by Lua: the catching frame calls the body, which is kept out of line so that its Lua
    // API calls are not inside a try region (the JIT does not inline P/Invokes there and would route each one
    // through a stub). BeginEntry opens the body method and answers where its text starts; EndEntry closes it and
    // puts the entry point itself in front of it.
    private static int BeginEntry(StringBuilder body, string fn)
    {
        // Taken before anything is appended, so that EndEntry can insert in front of the body
        // method. Entries must not be nested, and each position is good for one EndEntry, which
        // shifts the text behind it.
        int at = body.Length;
        body.Append("\n        [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]\n");
        body.Append("        private static int B").Append(fn).Append("(nint L)\n        {\n");
        return at;
    }

    private static void EndEntry(StringBuilder body, string fn, int at)
    {
        body.Append("        }\n");
        // Lua reaches this function through a pointer, so an exception has to end here and become
        // a Lua failure instead of running into native frames.
        body.Insert(at, "\n        " + Uco + "\n        private static int " + fn + "(nint L)\n        {\n"
            + "            try { return B" + fn + "(L); }\n"
            + "            catch (global::System.Exception e) { return LuaRuntime.Fail(L, e); }\n        }\n");
    }

    /// <summary>
    /// Writes one function for all overloads of a name and answers its name for RegFunction. For
    /// the third overload of Add with id 7 the helpers are CF_7_Add_2, the test, and XF_7_Add_2,
    /// the call; the function runs the tests in turn and returns the first matching call.
    /// </summary>
    private string EmitGroup(StringBuilder body, INamedTypeSymbol t, string name, List<Candidate> cands, bool isStruct)
    {
        int id = m_Counter++;
        string fn = "F_" + id + "_" + Sanitize(name);
        // the more specific overloads first: fewer object parameters, then declaration order
        cands = cands.Select((c, i) => (c, i)).OrderBy(x => x.c.ObjectCount).ThenBy(x => x.i).Select(x => x.c).ToList();
        // Numbers the overloads after sorting, so the suffix is the order in which they are tried
        // and not the order of declaration.
        for (int k = 0; k < cands.Count; k++) EmitCandidate(body, t, cands[k], fn + "_" + k, isStruct);

        int bodyAt = BeginEntry(body, fn);
        body.Append("                int top = LuaNative.lua_gettop(L);\n");
        // With several overloads all are first tried with strict set, and only then without it. An
        // exact match later in the list so wins over an earlier overload that would accept the
        // arguments only loosely. A single overload leaves nothing to choose, so it gets the
        // second pass only.
        if (cands.Count > 1)
        {
            for (int k = 0; k < cands.Count; k++)
                body.Append("                if (C").Append(fn).Append('_').Append(k).Append("(L, top, true)) return X").Append(fn).Append('_').Append(k).Append("(L, top);\n");
        }

        for (int k = 0; k < cands.Count; k++)
            body.Append("                if (C").Append(fn).Append('_').Append(k).Append("(L, top, false)) return X").Append(fn).Append('_').Append(k).Append("(L, top);\n");
        // Reached when no test passed: the message lists the signatures in the order tried, joined
        // by " | ".
        string expected = string.Join(" | ", cands.Select(c => c.Method.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat)));
        body.Append("                return LuaConv.NoMatch(L, ").Append(Lit(LuaName(t) + "." + name)).Append(", 1, ").Append(Lit(expected)).Append(");\n");
        EndEntry(body, fn, bodyAt);
        return fn;
    }

    /// <summary>
    /// Writes a pair of functions for one overload: C tests the Lua stack without calling anything,
    /// X reads the arguments and calls. X relies on its C having returned true for the same stack
    /// and does not repeat the checks.
    /// </summary>
    private void EmitCandidate(StringBuilder body, INamedTypeSymbol t, Candidate c, string name, bool isStruct)
    {
        string tt = Fq(t);
        // Stack slot of the first argument: slot 1 holds self for an instance method, so arguments
        // start at 2. An instance call with two arguments has top 3 and argc 2; one without even
        // self has argc -1, which fails also when Required is 0.
        int a0 = c.Instance ? 2 : 1;
        int n = c.LuaParams.Count;
        bool hasParams = c.ParamsElement != null;

        // the test
        body.Append("\n        private static bool C").Append(name).Append("(nint L, int top, bool strict)\n        {\n");
        body.Append("            int argc = top - ").Append(a0 - 1).Append(";\n");
        body.Append("            if (argc < ").Append(c.Required).Append(") return false;\n");
        if (!hasParams) body.Append("            if (argc > ").Append(n).Append(") return false;\n");
        if (c.Instance) body.Append("            if (!(LuaConv.ObjectAt(L, 1) is ").Append(tt).Append(")) return false;\n");
        for (int j = 0; j < n; j++)
        {
            // A check of just "true" accepts anything, so no test is written for it.
            string check = c.LuaParams[j].C.Check((a0 + j).ToString());
            if (check == "true") continue;
            body.Append("            if (");
            // A missing optional argument must not be checked. Argument j counts from zero, so it
            // is present exactly when argc > j.
            if (j >= c.Required) body.Append("argc > ").Append(j).Append(" && ");
            body.Append("!(").Append(check).Append(")) return false;\n");
        }
        // a params list may also come as one Lua table, when a table cannot be one element of it
        bool packable = hasParams && PackableParams(c.ParamsElement!);
        // Exactly one value after the fixed parameters, and it is a table: accepted here, ahead of
        // the loop below, which would reject the table as an element. The fixed parameters have
        // been checked by this point.
        if (packable)
            body.Append("            if (top == ").Append(a0 + n).Append(" && LuaConv.IsTable(L, top)) return true;\n");
        // The index is the loop variable's name, so the same check text runs for each slot from
        // the first list element up to top.
        if (hasParams && c.ParamsElement!.Check("i") != "true")
            body.Append("            for (int i = ").Append(a0 + n).Append("; i <= top; i++) if (!(").Append(c.ParamsElement.Check("i")).Append(")) return false;\n");
        body.Append("            return true;\n        }\n");

        // the call
        body.Append("\n        private static int X").Append(name).Append("(nint L, int top)\n        {\n");
        body.Append("            int argc = top - ").Append(a0 - 1).Append(";\n");
        string target;
        if (c.IsCtor)
        {
            target = "";
        }
        else if (!c.Instance)
        {
            target = tt + "." + Id(c.Method.Name);
        }
        else if (isStruct)
        {
            // Unsafe.Unbox gives a reference into the box, so a method that changes the struct
            // changes the value Lua holds. A plain cast would work on a copy and lose the change.
            body.Append("            object selfBox = LuaConv.ToSelf<object>(L, 1);\n");
            target = "global::System.Runtime.CompilerServices.Unsafe.Unbox<" + tt + ">(selfBox)." + Id(c.Method.Name);
        }
        else
        {
            // The cast holds because the test function has already checked slot 1 with the same
            // type.
            body.Append("            var self = (").Append(tt).Append(")LuaConv.ObjectAt(L, 1);\n");
            target = "self." + Id(c.Method.Name);
        }
        // Counts Lua arguments, while the locals count all parameters. For an instance method (int
        // a, out int b, int c), p0 reads slot 2, p1 is the out local and p2 reads slot 3.
        int luaIndex = 0;
        var argNames = new List<(IParameterSymbol P, string Arg, bool Optional)>();
        foreach (var (p, conv) in c.All)
        {
            string local = "p" + argNames.Count;
            if (p.RefKind == RefKind.Out)
            {
                body.Append("            ").Append(conv.TypeText).Append(' ').Append(local).Append(" = default;\n");
                argNames.Add((p, "out " + local, false));
                continue;
            }
            if (p.IsParams)
            {
                TypeConv e = c.ParamsElement!;
                int from = a0 + n;
                // For a list that may come packed the local is declared first and then set in one
                // of two branches: converted from the single table, or filled from the stack. The
                // same condition as in the test function has to be used, or the call would read
                // other values than were checked.
                if (PackableParams(e))
                {
                    body.Append("            ").Append(e.TypeText).Append("[] ").Append(local).Append(";\n");
                    body.Append("            if (top == ").Append(from).Append(" && LuaConv.IsTable(L, top)) ").Append(local).Append(" = LuaConv.ToArray<")
                        .Append(e.TypeText).Append(">(L, top, ").Append(TypeConvs.ElementReader(e, ((IArrayTypeSymbol)p.Type).ElementType)).Append(");\n");
                    body.Append("            else\n            {\n    ");
                }
                // One element for each slot from the first list slot to top: with from 3 and top 5
                // the length is 3, with top 2 it is 0 and the method gets an empty array, not
                // null.
                body.Append("            ").Append(PackableParams(e) ? "" : "var ").Append(local).Append(" = new ").Append(e.TypeText).Append("[global::System.Math.Max(0, top - ").Append(from - 1).Append(")];\n");
                if (PackableParams(e)) body.Append("    ");
                body.Append("            for (int i = 0; i < ").Append(local).Append(".Length; i++) ").Append(local).Append("[i] = ").Append(e.CheckedRead("(" + from + " + i)")).Append(";\n");
                if (PackableParams(e)) body.Append("            }\n");
                argNames.Add((p, local, false));
                continue;
            }
            int idx = a0 + luaIndex;
            bool optional = luaIndex >= c.Required;
            body.Append("            ").Append(conv.TypeText).Append(' ').Append(local).Append(" = ");
            // The default here only gives the local a value; the switch below leaves the argument
            // out of the call when it was not passed.
            if (optional) body.Append("argc > ").Append(luaIndex).Append(" ? ").Append(conv.CheckedRead(idx.ToString())).Append(" : default;\n");
            else body.Append(conv.CheckedRead(idx.ToString())).Append(";\n");
            argNames.Add((p, (p.RefKind == RefKind.Ref ? "ref " : "") + local, optional));
            luaIndex++;
        }

        // Writes the call with the first present Lua arguments; out parameters and the params
        // array are always included. Arguments are passed by name, and for those left out the C#
        // compiler fills in the defaults the method declares.
        string Call(int present)
        {
            var args = new List<string>();
            int lua = 0;
            foreach (var (p, arg, optional) in argNames)
            {
                bool isLua = p.RefKind != RefKind.Out && !p.IsParams;
                if (isLua) { if (lua >= present) { lua++; continue; } lua++; }
                args.Add(Id(p.Name) + ": " + arg);
            }
            string call = c.IsCtor ? "new " + tt + "(" + string.Join(", ", args) + ")" : target + "(" + string.Join(", ", args) + ")";
            return call;
        }

        bool hasResult = c.Return != null;
        int results = (hasResult ? 1 : 0) + c.All.Count(x => x.P.RefKind == RefKind.Out || x.P.RefKind == RefKind.Ref);
        string resultType = c.IsCtor ? tt : hasResult ? c.Return!.TypeText : "";
        if (hasResult) body.Append("            ").Append(resultType).Append(" r;\n");
        // Defaults can only be applied by omitting arguments in source, so each possible count
        // gets its own call. With Required 1 and three parameters the cases are 1, 2 and default;
        // default means all three, since the test refuses more.
        if (c.Required < n)
        {
            body.Append("            switch (argc)\n            {\n");
            for (int present = c.Required; present <= n; present++)
            {
                body.Append(present == n ? "                default: " : "                case " + present + ": ");
                body.Append(hasResult ? "r = " : "").Append(Call(present)).Append("; break;\n");
            }
            body.Append("            }\n");
        }
        else
        {
            body.Append("            ").Append(hasResult ? "r = " : "").Append(Call(n)).Append(";\n");
        }

        // The return value is pushed first, then out and ref values in declaration order, which is
        // the order Lua receives them. TryGetValue(key, out value) gives the bool, then the value.
        if (hasResult) body.Append("            ").Append(c.Return!.Push("r")).Append('\n');
        for (int k = 0; k < c.All.Count; k++)
        {
            // Position k in All matches local pk, because the argument loop above adds one local
            // for each parameter.
            var (p, conv) = c.All[k];
            if (p.RefKind == RefKind.Out || p.RefKind == RefKind.Ref)
                body.Append("            ").Append(conv.Push("p" + k)).Append('\n');
        }
        body.Append("            return ").Append(results).Append(";\n        }\n");
    }

    /// <summary>
    /// Registers a field or property with a getter, a setter or both. False means nothing was
    /// written and the name stays free: a static member of an interface, a type without a
    /// conversion, or neither access allowed.
    /// </summary>
    private bool EmitVar(StringBuilder body, StringBuilder reg, INamedTypeSymbol t, bool isStruct, string name, ITypeSymbol type,
        bool isStatic, bool canRead, bool canWrite)
    {
        if (t.TypeKind == TypeKind.Interface && isStatic) return false;
        TypeConv? conv = m_Convs.Get(type);
        if (conv == null || (!canRead && !canWrite)) return false;
        int id = m_Counter++;
        string tt = Fq(t);
        string getter = "null", setter = "null";
        // One expression serves both reading and assigning. For a struct it goes through a
        // reference into the box, so an assignment from Lua reaches the boxed value itself.
        string access = isStatic ? tt + "." + Id(name) : (isStruct ? "global::System.Runtime.CompilerServices.Unsafe.Unbox<" + tt + ">(selfBox)." + Id(name) : "self." + Id(name));
        string selfLine = isStatic ? "" : isStruct ? "                object selfBox = LuaConv.ToSelf<object>(L, 1);\n"
            : "                var self = LuaConv.ToSelf<" + tt + ">(L, 1);\n";
        // ToSelf<object> does not ask for the struct's type, so it is tested here before unboxing;
        // the test also refuses null.
        if (!isStatic && isStruct) selfLine += "                if (!(selfBox is " + tt + ")) return LuaRuntime.Fail(L, \"self of " + t.Name + " expected\");\n";
        if (canRead)
        {
            getter = "&G_" + id;
            int at = BeginEntry(body, "G_" + id);
            body.Append(selfLine);
            body.Append("                ").Append(conv.Push(access)).Append("\n                return 1;\n");
            EndEntry(body, "G_" + id, at);
        }
        if (canWrite)
        {
            setter = "&S_" + id;
            // The new value follows self, or is the first argument when there is none.
            int vi = isStatic ? 1 : 2;
            int at = BeginEntry(body, "S_" + id);
            body.Append(selfLine);
            body.Append("                bool strict = false;\n");
            body.Append("                if (!(").Append(conv.Check(vi.ToString())).Append(")) return LuaRuntime.Fail(L, ")
                .Append(Lit(LuaName(t) + "." + name + ": " + type.ToDisplayString() + " expected, got ")).Append(" + LuaConv.TypeName(L, ").Append(vi).Append("));\n");
            body.Append("                ").Append(access).Append(" = ").Append(conv.CheckedRead(vi.ToString())).Append(";\n                return 0;\n");
            EndEntry(body, "S_" + id, at);
        }
        reg.Append("            state.RegVar(").Append(Lit(name)).Append(", ").Append(getter).Append(", ").Append(setter).Append(", ")
           .Append(isStatic ? "true" : "false").Append(");\n");
        return true;
    }

    /// <summary>
    /// An event becomes a function that takes "+" or "-" and a handler, after self for an instance
    /// event. Struct events and delegate types without a conversion are refused with false.
    /// </summary>
    private bool EmitEvent(StringBuilder body, StringBuilder reg, INamedTypeSymbol t, bool isStruct, IEventSymbol ev)
    {
        if (isStruct || !(ev.Type is INamedTypeSymbol dt) || m_Convs.Get(dt) == null) return false;
        int id = m_Counter++;
        string tt = Fq(t), dtt = Fq(dt);
        int a = ev.IsStatic ? 1 : 2;
        string target = ev.IsStatic ? tt + "." + Id(ev.Name) : "self." + Id(ev.Name);
        string owner = ev.IsStatic ? "null" : "self";
        body.Append("\n        ").Append(Uco).Append("\n        private static int E_").Append(id).Append("(nint L)\n        {\n            try\n            {\n");
        if (!ev.IsStatic) body.Append("                var self = LuaConv.ToSelf<").Append(tt).Append(">(L, 1);\n");
        body.Append("                var state = LuaState.FromL(L);\n");
        body.Append("                string op = LuaConv.ToStr(L, ").Append(a).Append(");\n");
        body.Append("                if (op == \"+\")\n                {\n");
        body.Append("                    var d = LuaConv.ToDelegate<").Append(dtt).Append(">(L, ").Append(a + 1).Append(");\n");
        // The delegate is remembered under owner and event name, because -= needs an equal
        // delegate and one made anew from the same Lua function wraps another binding object. For
        // a static event the owner is null.
        body.Append("                    if (d != null) { ").Append(target).Append(" += d; state.TrackEventHandler(").Append(owner).Append(", ").Append(Lit(ev.Name)).Append(", d); }\n");
        body.Append("                    return 0;\n                }\n");
        body.Append("                if (op == \"-\")\n                {\n");
        // Looks first for the delegate tracked when the handler was added, then for a delegate
        // object that the script itself passes. If neither is found nothing is removed and the
        // call still returns normally.
        body.Append("                    var d = state.TakeEventHandler(L, ").Append(a + 1).Append(", ").Append(owner).Append(", ").Append(Lit(ev.Name)).Append(") as ").Append(dtt)
            .Append(" ?? state.ToObject(L, ").Append(a + 1).Append(") as ").Append(dtt).Append(";\n");
        body.Append("                    if (d != null) ").Append(target).Append(" -= d;\n");
        body.Append("                    return 0;\n                }\n");
        body.Append("                return LuaRuntime.Fail(L, ").Append(Lit(LuaName(t) + "." + ev.Name + ": '+' or '-' expected")).Append(");\n");
        body.Append("            }\n            catch (global::System.Exception e) { return LuaRuntime.Fail(L, e); }\n        }\n");
        reg.Append("            state.RegFunction(").Append(Lit(ev.Name)).Append(", &E_").Append(id).Append(");\n");
        return true;
    }

    /// <summary>
    /// Writes the two directions for one delegate type: Invoke lets C# call a Lua function through
    /// the delegate, Call lets Lua call a C# delegate. Every parameter type must have a conversion
    /// before this is called, since the result of Get is used without a null test.
    /// </summary>
    private string EmitDelegateBinding(INamedTypeSymbol d, string name)
    {
        IMethodSymbol inv = d.DelegateInvokeMethod!;
        string dt = Fq(d);
        var ps = inv.Parameters.Select((p, i) => (P: p, C: m_Convs.Get(p.Type)!, N: "p" + i)).ToList();
        TypeConv? ret = inv.ReturnsVoid ? null : m_Convs.Get(inv.ReturnType);
        string rt = ret == null ? "void" : ret.TypeText;
        var sb = new StringBuilder();
        sb.Append("    /// <summary>Lua function as ").Append(d.ToDisplayString()).Append(".</summary>\n");
        sb.Append("    [global::System.CodeDom.Compiler.GeneratedCode(\"Sorvik.Lua.Generator\", \"1\")]\n");
        sb.Append("    internal sealed unsafe class ").Append(name).Append(" : LuaDelegateBinding\n    {\n");
        sb.Append("        public ").Append(name).Append("(LuaFunction f) : base(f) { }\n\n");
        sb.Append("        public ").Append(rt).Append(" Invoke(").Append(string.Join(", ", ps.Select(x => x.C.TypeText + " " + x.N))).Append(")\n        {\n");
        // If the function is no longer alive, the delegate does nothing and answers the default
        // value.
        sb.Append("            if (!Function.EnsureAlive()) return").Append(ret == null ? "" : " default").Append(";\n");
        sb.Append("            int h = Function.BeginCall(out nint L);\n            try\n            {\n");
        // Arguments are pushed left to right between BeginCall and PCall. The result is read from
        // the top of the stack before the finally block ends the call, which also runs when a push
        // or the call throws.
        foreach (var x in ps) sb.Append("                ").Append(x.C.Push(x.N)).Append('\n');
        sb.Append("                Function.PCall(L, h, ").Append(ps.Count).Append(", ").Append(ret == null ? 0 : 1).Append(");\n");
        if (ret != null) sb.Append("                return ").Append(ret.Read("-1")).Append(";\n");
        sb.Append("            }\n            finally { LuaFunction.EndCall(L, h); }\n        }\n\n");

        sb.Append("        ").Append(Uco).Append("\n        private static int Call(nint L)\n        {\n            try\n            {\n");
        sb.Append("                var d = LuaConv.ToSelf<").Append(dt).Append(">(L, 1);\n");
        sb.Append("                bool strict = false;\n");
        for (int i = 0; i < ps.Count; i++)
        {
            var x = ps[i];
            // Slot 1 is the delegate, so parameter 0 is in slot 2, while the message calls it
            // argument #1. Values beyond the last parameter are not looked at.
            string idx = (i + 2).ToString();
            sb.Append("                if (!(").Append(x.C.Check(idx)).Append(")) return LuaRuntime.Fail(L, ")
              .Append(Lit("bad argument #" + (i + 1) + " to " + d.Name + ": " + x.P.Type.ToDisplayString() + " expected, got ")).Append(" + LuaConv.TypeName(L, ").Append(idx).Append("));\n");
            sb.Append("                ").Append(x.C.TypeText).Append(' ').Append(x.N).Append(" = ").Append(x.C.CheckedRead(idx)).Append(";\n");
        }
        string call = "d(" + string.Join(", ", ps.Select(x => x.N)) + ")";
        if (ret == null) sb.Append("                ").Append(call).Append(";\n                return 0;\n");
        else sb.Append("                var r = ").Append(call).Append(";\n                ").Append(ret.Push("r")).Append("\n                return 1;\n");
        sb.Append("            }\n            catch (global::System.Exception e) { return LuaRuntime.Fail(L, e); }\n        }\n\n");

        sb.Append("        public static void Register(LuaState state)\n        {\n");
        // Each use of the factory makes a new binding around the Lua function and a delegate on
        // its Invoke, whose signature is written out in the delegate's own types.
        sb.Append("            state.RegisterDelegateFactory(typeof(").Append(dt).Append("), f => new ").Append(dt).Append("(new ").Append(name).Append("(f).Invoke));\n");
        sb.Append("            state.RegisterDelegateType(typeof(").Append(dt).Append("), &Call);\n");
        sb.Append("        }\n    }\n\n");
        return sb.ToString();
    }
}
