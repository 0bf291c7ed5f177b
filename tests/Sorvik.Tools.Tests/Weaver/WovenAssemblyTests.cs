// What the weaver leaves unhooked, whether every woven method still compiles to machine code, the id table and marks.
using System.Reflection;
using System.Runtime.CompilerServices;
using Mono.Cecil;
using Mono.Cecil.Cil;
using Sorvik.Lua.HotFix;
using Sorvik.Weaver.Fixture;
using SW = Sorvik.Weaver;

namespace Sorvik.Tools.Tests.Weaver;

public class WovenAssemblyTests : HookFixture
{
    private static readonly string FixturePath = typeof(Calculator).Assembly.Location;

    // Methods of the fixture (by "Type.Name") whose body asks the registry for a flag.
    private static HashSet<string> HookedMethods(string path)
    {
        using var module = ModuleDefinition.ReadModule(path);
        return module.GetTypes().SelectMany(t => t.Methods)
            .Where(m => m.HasBody && m.Body.Instructions.Any(i =>
                i.OpCode == OpCodes.Call && i.Operand is MethodReference { Name: "GetFlag" } r
                && r.DeclaringType.FullName == "Sorvik.Lua.HotFix.HotFixRegistry"))
            .Select(m => m.DeclaringType.Name + "." + m.Name)
            .ToHashSet();
    }

    [Fact]
    public void ExceptedKindsCarryNoHook()
    {
        HashSet<string> hooked = HookedMethods(FixturePath);
        Assert.Contains("Calculator.Add", hooked);
        Assert.Contains("Plain.MakeAdder", hooked);
        Assert.Contains("Plain.UseLocal", hooked);
        Assert.Contains("Plain.add_Changed", hooked);
        Assert.Contains("Plain.op_Addition", hooked);
        Assert.Contains("Greeter.System.IDisposable.Dispose", hooked);
        Assert.Contains("<Count>d__4.MoveNext", hooked);
        foreach (string none in new[]
        {
            "Plain..ctor", "Plain..cctor", "Plain.Finalize", "Plain.Echo", "Plain.GetPid", "Plain.Unhooked",
            "Plain.get_Marked", "Plain.set_Marked", "MarkedClass.Value", "Inner.Value", "Calculator..ctor",
            "Cursor.Advance", "Odd.Measure", "Odd.Slice", "Odd.Deref", "Odd.FieldRef", "IGreeter.Wave",
            "HookBenchTarget.Unwoven",
        })
        {
            Assert.DoesNotContain(none, hooked);
        }
        // Lambdas and local functions are compiler-made methods named "<...>".
        Assert.DoesNotContain(hooked, h => h.Contains("b__") || h.Contains("g__"));
    }

    [Fact]
    public void LambdaAndGenericMethodIgnoreRegistrations()
    {
        var plain = new Plain();
        Hook("Plain.MakeAdder(int)", HotFixFlag.After);
        Func<int, int> add = plain.MakeAdder(2);
        Assert.Equal(5, add(3));
        Assert.Equal(4, plain.Echo(4));
        Assert.DoesNotContain(HookedMethods(FixturePath), h => h.Contains("Echo"));
    }

    [Fact]
    public void EveryWovenMethodCompiles()
    {
        var failures = new List<string>();
        foreach (Type definition in typeof(Calculator).Assembly.GetTypes())
        {
            // Generic classes compile per instantiation: close them over int (or object when int does not fit).
            Type type = definition;
            if (definition.IsGenericTypeDefinition)
            {
                try { type = definition.MakeGenericType(definition.GetGenericArguments().Select(_ => typeof(int)).ToArray()); }
                catch (ArgumentException) { type = definition.MakeGenericType(definition.GetGenericArguments().Select(_ => typeof(object)).ToArray()); }
            }
            foreach (MethodInfo m in type.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public
                | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.IsAbstract || m.ContainsGenericParameters
                    || (m.MethodImplementationFlags & System.Reflection.MethodImplAttributes.CodeTypeMask) != System.Reflection.MethodImplAttributes.IL
                    || (m.Attributes & System.Reflection.MethodAttributes.PinvokeImpl) != 0)
                {
                    continue;
                }

                try { RuntimeHelpers.PrepareMethod(m.MethodHandle, type.GetGenericArguments().Select(t => t.TypeHandle).ToArray()); }
                catch (Exception e) { failures.Add($"{type.Name}.{m.Name}: {e.Message}"); }
            }
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void IdTableSitsBesideTheAssemblyAndNamesResolve()
    {
        string table = Path.ChangeExtension(FixturePath, null) + HotFixRegistry.IdTableSuffix;
        Assert.True(File.Exists(table));
        string[] rows = File.ReadAllLines(table).Where(l => !l.StartsWith('#')).ToArray();
        Assert.Contains(rows, r => r.EndsWith("\tSorvik.Weaver.Fixture.Calculator\tAdd(System.Int32,System.Int32)"));
        Assert.DoesNotContain(rows, r => r.Contains(".ctor") || r.Contains('<') && !r.Contains('`'));

        int id = HotFixRegistry.Resolve("Sorvik.Weaver.Fixture.Calculator.Add(System.Int32, System.Int32)");
        Assert.Equal(id, HotFixRegistry.Resolve("Sorvik.Weaver.Fixture.Calculator.Add(int,int)"));
        Assert.Equal(id, HotFixRegistry.Resolve("Sorvik.Weaver.Fixture.Calculator.Add"));
        Assert.Equal(0, HotFixRegistry.Resolve("Sorvik.Weaver.Fixture.Plain.op_Explicit"));
        Assert.NotEqual(0, HotFixRegistry.Resolve("Sorvik.Weaver.Fixture.Odd+Named.get_Name()"));
        Assert.Equal(0, HotFixRegistry.Resolve("Sorvik.Weaver.Fixture.Plain.Echo"));
        Assert.True(HotFixRegistry.Register("Sorvik.Weaver.Fixture.Calculator.Join(string,int)", HotFixFlag.Instead,
            new RecordingFunction("named")));
        Assert.Equal("named", Calculator.Join("a", 1));
        Assert.False(HotFixRegistry.Register("No.Such.Method()", HotFixFlag.Instead, new RecordingFunction()));
    }

    [Fact]
    public void IdsComeFromTheNameAndCollisionsResolveBySortedOrder()
    {
        string name = "Sorvik.Weaver.Fixture.Calculator.Add(System.Int32,System.Int32)";
        Assert.Equal(SW.OperationNames.HashId(name), HotFixRegistry.Resolve(name));

        // Find two names whose ids collide, then check the assignment does not depend on input order or on
        // unrelated names.
        var seen = new Dictionary<int, string>();
        string a = "", b = "";
        for (int i = 0; a.Length == 0; i++)
        {
            string n = $"T.M{i}()";
            if (seen.TryGetValue(SW.OperationNames.HashId(n), out string? other)) (a, b) = (other, n);
            else seen[SW.OperationNames.HashId(n)] = n;
        }
        var first = SW.OperationNames.AssignIds([a, b]);
        var second = SW.OperationNames.AssignIds(["Z.Other()", b, a, "A.Other()"]);
        Assert.Equal(first[a], second[a]);
        Assert.Equal(first[b], second[b]);
        Assert.NotEqual(first[a], first[b]);
        string lower = string.CompareOrdinal(a, b) < 0 ? a : b;
        Assert.Equal(SW.OperationNames.HashId(lower), first[lower]);
    }

    [Fact]
    public void WovenAssemblyIsMarkedAndNotWovenTwice()
    {
        string dir = Directory.CreateTempSubdirectory("weaver").FullName;
        try
        {
            string copy = Path.Combine(dir, Path.GetFileName(FixturePath));
            File.Copy(FixturePath, copy);
            Assert.True(SW.AssemblyWeaver.IsWoven(copy));
            var report = SW.AssemblyWeaver.Weave(copy, Path.Combine(dir, "t.hooks.txt"), [typeof(HotFixRegistry).Assembly.Location]);
            Assert.True(report.AlreadyWoven);
            Assert.False(File.Exists(Path.Combine(dir, "t.hooks.txt")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void PristineCopyIsWovenAgainWithTheSameIds()
    {
        string dir = Directory.CreateTempSubdirectory("weaver").FullName;
        try
        {
            // The build keeps the compiler's output of the fixture under obj/<configuration>/<framework>/unwoven/.
            var output = new DirectoryInfo(Path.GetDirectoryName(FixturePath)!);
            DirectoryInfo root = output;
            while (!File.Exists(Path.Combine(root.FullName, "Sorvik.sln"))) root = root.Parent!;
            string unwoven = Path.Combine(root.FullName, "tests", "fixtures", "Sorvik.Weaver.Fixture", "obj",
                output.Parent!.Name, output.Name, "unwoven", "Sorvik.Weaver.Fixture.dll");
            string work = Path.Combine(dir, "Sorvik.Weaver.Fixture.dll");
            string keep = Path.Combine(dir, "keep", "Sorvik.Weaver.Fixture.dll");
            Directory.CreateDirectory(Path.GetDirectoryName(keep)!);
            File.Copy(unwoven, work);
            Assert.False(SW.AssemblyWeaver.IsWoven(work));
            string[] refs = [typeof(HotFixRegistry).Assembly.Location];
            var first = SW.AssemblyWeaver.Weave(work, Path.Combine(dir, "a.txt"), refs, keep);
            var again = SW.AssemblyWeaver.Weave(work, Path.Combine(dir, "b.txt"), refs, keep);
            Assert.False(first.AlreadyWoven);
            Assert.False(again.AlreadyWoven);
            Assert.Equal(first.Hooked, again.Hooked);
            Assert.Equal(File.ReadAllLines(Path.Combine(dir, "a.txt")), File.ReadAllLines(Path.Combine(dir, "b.txt")));
            Assert.Equal(
                File.ReadAllLines(Path.ChangeExtension(FixturePath, null) + ".hooks.txt").Skip(1),
                File.ReadAllLines(Path.Combine(dir, "a.txt")).Skip(1));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
