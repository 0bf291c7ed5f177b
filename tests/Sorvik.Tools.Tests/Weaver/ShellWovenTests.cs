// The shipped shell assembly is woven: it carries the mark, its id table, and a known method answers a registered "instead".
using System.Reflection;
using Mono.Cecil;
using Mono.Cecil.Cil;
using Sorvik.Lua.HotFix;

namespace Sorvik.Tools.Tests.Weaver;

/// <summary>
/// Checks the shell assembly itself instead of the fixture: the mark and id table that weaving
/// leaves, one hooked call from end to end, and the types that must stay without hooks. The first
/// two tests load the assembly and use reflection, while the last reads its instructions with
/// Mono.Cecil and runs none of them. PickMethod supplies a static method for the hooked call, so
/// that no shell object has to be built.
/// </summary>
public class ShellWovenTests : HookFixture
{
    private static readonly Assembly Shell = Assembly.Load("Sorvik.Client");

    [Fact]
    public void ShellCarriesTheWovenMarkAndItsIdTable()
    {
        Assert.Contains(Shell.GetCustomAttributes<AssemblyMetadataAttribute>(),
            a => a.Key == Sorvik.Weaver.AssemblyWeaver.MarkKey);
        // The id table lies beside the assembly: same path, with the extension replaced by the
        // table's suffix.
        Assert.True(File.Exists(Path.ChangeExtension(Shell.Location, null) + HotFixRegistry.IdTableSuffix));
    }

    [Fact]
    public void KnownShellMethodAnswersARegisteredInstead()
    {
        MethodInfo method = PickMethod();
        // Builds the signature text the registry looks up: full type name, method name and the
        // parameters' full type names, joined by commas without spaces.
        string name = method.DeclaringType!.FullName + "." + method.Name + "("
            + string.Join(",", method.GetParameters().Select(p => p.ParameterType.FullName)) + ")";
        // For other return types the answer is one null, which becomes the type's default.
        var fn = new RecordingFunction(method.ReturnType == typeof(string) ? "from script" : null);
        Assert.True(HotFixRegistry.Register(name, HotFixFlag.Instead, fn), $"{name} has no operation id");

        // Value types get their default and reference types null, which is enough because the
        // function stands in for the body.
        object?[] args = method.GetParameters()
            .Select(p => p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null).ToArray();
        object? result = method.Invoke(null, args);

        Assert.Single(fn.Calls);
        if (method.ReturnType == typeof(string)) Assert.Equal("from script", result);
    }

    [Fact]
    public void ClassesExceptedByNameAndGeneratedRegistrationsCarryNoHook()
    {
        using var module = ModuleDefinition.ReadModule(Shell.Location);
        // A method counts as hooked when its body calls HotFixRegistry.GetFlag. Methods without a
        // body, such as abstract ones, never do.
        static bool Hooked(MethodDefinition m) => m.HasBody && m.Body.Instructions.Any(i =>
            i.OpCode == OpCodes.Call && i.Operand is MethodReference { Name: "GetFlag" } r
            && r.DeclaringType.FullName == "Sorvik.Lua.HotFix.HotFixRegistry");
        string[] excepted = ["LuaFileUtils", "BlendColor", "GradientColor", "BoTree", "AndroidPush"];
        foreach (TypeDefinition type in module.GetTypes())
        {
            // Cuts the arity from generic names, so "Name`1" is compared as "Name".
            string name = type.Name.Split('`')[0];
            if (excepted.Contains(name))
                Assert.DoesNotContain(type.Methods, Hooked);
            // the generated script registrations are glue between Lua and the shell, not operations of their own
            if (type.Namespace == "Tessaril.LuaGenerated" || type.Name == "LuaExportRegistry")
                Assert.DoesNotContain(type.Methods, Hooked);
            // The opposite check, so that the exceptions cannot grow to cover this method
            // unnoticed. It applies only when the shell has both the type and the method.
            if (name == "LuaLoader" && type.Methods.FirstOrDefault(m => m.Name == "ReadFile") is { } readFile)
                Assert.True(Hooked(readFile), "LuaLoader.ReadFile keeps its hook");
        }
    }

    // The empty per-build configuration hook when the shell has it; else the first static method of a type without a
    // static initialiser (the body never runs, since the function replaces it).
    private static MethodInfo PickMethod()
    {
        MethodInfo? known = Shell.GetType("Tessaril.AppConst_My")?.GetMethod("SetMyAppConst", BindingFlags.Public | BindingFlags.Static);
        if (known != null) return known;
        string table = Path.ChangeExtension(Shell.Location, null) + HotFixRegistry.IdTableSuffix;
        // Rows are split at tabs, with the type name in the second cell and the signature in the
        // third; lines starting with # are skipped.
        foreach (string row in File.ReadLines(table).Where(l => !l.StartsWith('#')))
        {
            string[] cells = row.Split('\t');
            Type? type = Shell.GetType(cells[1]);
            // An open generic type cannot be invoked, and a static initialiser would run shell
            // code at the call.
            if (type == null || type.IsGenericTypeDefinition || type.TypeInitializer != null) continue;
            string methodName = cells[2][..cells[2].IndexOf('(')];
            // By-ref and pointer parameters are passed over, because the caller fills arguments
            // only with defaults and nulls.
            MethodInfo? method = type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static
                | BindingFlags.DeclaredOnly).FirstOrDefault(m => m.Name == methodName && !m.ContainsGenericParameters
                && m.GetParameters().All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer));
            if (method != null) return method;
        }
        // Throws so that a shell without any usable method fails the test instead of passing
        // unchecked.
        throw new InvalidOperationException("the shell has no hooked static method");
    }
}
