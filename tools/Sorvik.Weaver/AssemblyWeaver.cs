// Weaves the script hook into one assembly file in place and writes its id table beside it.
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Sorvik.Weaver;

/// <summary>What one weaving run did.</summary>
public sealed record WeaveReport(bool AlreadyWoven, int Hooked, int Steps, IReadOnlyList<string> Notes,
    IReadOnlyDictionary<string, int> Skipped);

/// <summary>
/// Reads an assembly (and its portable pdb), gives every eligible method the hook, marks the assembly as woven, writes
/// it back over the same file, then writes the id table. An assembly that carries the mark is left alone, so a build
/// that reuses a woven file does not weave it twice.
/// </summary>
public sealed class AssemblyWeaver
{
    /// <summary>Key of the assembly metadata attribute that marks a woven assembly.</summary>
    public const string MarkKey = "Sorvik.Hooked";

    /// <summary>
    /// Weaves <paramref name="assemblyPath"/> in place. With <paramref name="pristinePath"/>, a freshly compiled
    /// assembly is first copied there (with its pdb), and an assembly that is already woven is woven again from that
    /// copy, so a changed weaver applies without recompiling; without it a woven assembly is left as it is.
    /// </summary>
    public static WeaveReport Weave(string assemblyPath, string tablePath, IEnumerable<string> referencePaths,
        string? pristinePath = null)
    {
        assemblyPath = Path.GetFullPath(assemblyPath);
        string pdbPath = Path.ChangeExtension(assemblyPath, ".pdb");
        if (pristinePath != null)
        {
            string pristinePdb = Path.ChangeExtension(pristinePath, ".pdb");
            if (!IsWoven(assemblyPath))
            {
                File.Copy(assemblyPath, pristinePath, overwrite: true);
                if (File.Exists(pdbPath)) File.Copy(pdbPath, pristinePdb, overwrite: true);
                else File.Delete(pristinePdb);
            }
            else if (File.Exists(pristinePath) && !IsWoven(pristinePath))
            {
                File.Copy(pristinePath, assemblyPath, overwrite: true);
                if (File.Exists(pristinePdb)) File.Copy(pristinePdb, pdbPath, overwrite: true);
            }
        }
        bool hasPdb = File.Exists(pdbPath);

        using var resolver = new DefaultAssemblyResolver();
        resolver.AddSearchDirectory(Path.GetDirectoryName(assemblyPath)!);
        var references = referencePaths.Select(Path.GetFullPath).ToList();
        foreach (string? dir in references.Select(Path.GetDirectoryName).Distinct())
            if (dir != null) resolver.AddSearchDirectory(dir);

        var readerParameters = new ReaderParameters
        {
            AssemblyResolver = resolver,
            ReadingMode = ReadingMode.Immediate,
            ReadSymbols = hasPdb,
            SymbolStream = hasPdb ? new MemoryStream(File.ReadAllBytes(pdbPath)) : null,
            SymbolReaderProvider = hasPdb ? new PortablePdbReaderProvider() : null,
        };
        using var module = ModuleDefinition.ReadModule(new MemoryStream(File.ReadAllBytes(assemblyPath)), readerParameters);

        if (IsWoven(module))
            return new WeaveReport(true, 0, 0, [], new Dictionary<string, int>());

        TypeDefinition registry = FindRegistry(module, resolver, references);
        var api = new HookApi(module, registry);

        var planner = new HookPlanner(module);
        planner.Plan();
        var notes = new List<string>(planner.Notes);

        Dictionary<string, int> ids = OperationNames.AssignIds(planner.Targets.Select(t => t.FullName));
        var weaver = new MethodWeaver(module, api);
        var woven = new List<HookTarget>();
        int steps = 0;
        foreach (HookTarget target in planner.Targets)
        {
            target.Id = ids[target.FullName];
            if (!TryWeave(target.Method, () => weaver.Weave(target), notes, target.FullName)) continue;
            woven.Add(target);
            if (target.StepMethod != null && target.Method.HasThis
                && !target.StepMethod.DeclaringType.Fields.Any(f => f.Name == "<>4__this"))
            {
                AddOwner(weaver, target, notes);
            }

            if (target.StepMethod != null
                && TryWeave(target.StepMethod, () => weaver.WeaveSteps(target.StepMethod, target.Id), notes,
                    target.FullName + " steps"))
            {
                steps++;
            }
        }

        Mark(module, woven.Count);
        module.Write(assemblyPath, new WriterParameters
        {
            WriteSymbols = hasPdb,
            SymbolWriterProvider = hasPdb ? new PortablePdbWriterProvider() : null,
            DeterministicMvid = true,
        });
        WriteTable(tablePath, Path.GetFileName(assemblyPath), woven);
        return new WeaveReport(false, woven.Count, steps, notes, planner.Skipped);
    }

    // Instance routines whose machine lacks the object get it added; on failure the bodies are restored and the
    // steps report no object.
    private static void AddOwner(MethodWeaver weaver, HookTarget target, List<string> notes)
    {
        TypeDefinition machine = target.StepMethod!.DeclaringType;
        var touched = new List<MethodDefinition> { target.Method };
        touched.AddRange(machine.Methods.Where(m => m.HasBody));
        var snapshots = touched.Select(m => new BodySnapshot(m)).ToList();
        int fields = machine.Fields.Count;
        try
        {
            if (weaver.AddRoutineOwner(target.Method, machine) == null)
                notes.Add($"{target.FullName}: routine steps report no object (state machine shape)");
        }
        catch (Exception e)
        {
            foreach (BodySnapshot s in snapshots) s.Restore();
            while (machine.Fields.Count > fields) machine.Fields.RemoveAt(machine.Fields.Count - 1);
            notes.Add($"{target.FullName}: routine steps report no object ({e.GetType().Name}: {e.Message})");
        }
    }

    private static bool TryWeave(MethodDefinition method, Action weave, List<string> notes, string name)
    {
        var snapshot = new BodySnapshot(method);
        try
        {
            weave();
            return true;
        }
        catch (Exception e)
        {
            snapshot.Restore();
            notes.Add($"{name}: left unhooked, weaving failed ({e.GetType().Name}: {e.Message})");
            return false;
        }
    }

    /// <summary>True when the assembly file carries the woven mark.</summary>
    public static bool IsWoven(string assemblyPath)
    {
        using var module = ModuleDefinition.ReadModule(new MemoryStream(File.ReadAllBytes(assemblyPath)));
        return IsWoven(module);
    }

    /// <summary>True when the module carries the woven mark.</summary>
    public static bool IsWoven(ModuleDefinition module) =>
        module.Assembly.CustomAttributes.Any(a =>
            a.AttributeType.FullName == "System.Reflection.AssemblyMetadataAttribute"
            && a.ConstructorArguments.Count == 2 && a.ConstructorArguments[0].Value as string == MarkKey);

    private static void Mark(ModuleDefinition module, int hooked)
    {
        var attributeType = new TypeReference("System.Reflection", "AssemblyMetadataAttribute", module,
            module.TypeSystem.CoreLibrary);
        var ctor = new MethodReference(".ctor", module.TypeSystem.Void, attributeType) { HasThis = true };
        ctor.Parameters.Add(new ParameterDefinition(module.TypeSystem.String));
        ctor.Parameters.Add(new ParameterDefinition(module.TypeSystem.String));
        var attribute = new CustomAttribute(module.ImportReference(ctor));
        attribute.ConstructorArguments.Add(new CustomAttributeArgument(module.TypeSystem.String, MarkKey));
        attribute.ConstructorArguments.Add(new CustomAttributeArgument(module.TypeSystem.String,
            hooked.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        module.Assembly.CustomAttributes.Add(attribute);
    }

    // The registry lives in Sorvik.Lua: among the references given, else through the resolver.
    private static TypeDefinition FindRegistry(ModuleDefinition module, IAssemblyResolver resolver, List<string> references)
    {
        AssemblyDefinition? lua = null;
        AssemblyNameReference? named = module.AssemblyReferences.FirstOrDefault(r => r.Name == "Sorvik.Lua");
        if (named != null) lua = resolver.Resolve(named);
        string? path = references.FirstOrDefault(r => Path.GetFileName(r) == "Sorvik.Lua.dll");
        if (lua == null && path != null) lua = AssemblyDefinition.ReadAssembly(path, new ReaderParameters { AssemblyResolver = resolver });
        TypeDefinition? registry = lua?.MainModule.GetType(HookApi.RegistryType);
        return registry ?? throw new InvalidOperationException(
            $"{HookApi.RegistryType} not found: the woven assembly must reference Sorvik.Lua");
    }

    private static void WriteTable(string tablePath, string assemblyName, List<HookTarget> woven)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(tablePath));
        if (dir != null) Directory.CreateDirectory(dir);
        var lines = new List<string>
        {
            $"# Operation ids of the script hook in {assemblyName}: id, type, method(signature), tab-separated.",
        };
        lines.AddRange(woven.OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => $"{t.Id}\t{t.TypeName}\t{t.Signature}"));
        string temp = tablePath + ".tmp";
        File.WriteAllLines(temp, lines);
        File.Move(temp, tablePath, overwrite: true);
    }
}
