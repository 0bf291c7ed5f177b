// Writes the hook's IL into one method: the flag check on entry, the after-call on every return, and the slow paths.
using Mono.Cecil;
using Mono.Cecil.Cil;
using Mono.Cecil.Rocks;

namespace Sorvik.Weaver;

/// <summary>
/// Weaves one hook target. The fast path (no function registered) is: push the id, call GetFlag, store the flag,
/// branch when non-zero; each return first checks the stored flag for 1. Everything else lives in blocks appended after
/// the original body, outside every exception region.
/// </summary>
internal sealed partial class MethodWeaver(ModuleDefinition module, HookApi api)
{
    // One parameter as the hook sees it.
    private sealed record Param(ParameterDefinition Definition, TypeReference Type, bool ByRef, bool IsOut, int TableIndex)
    {
        /// <summary>Written back from the function's table (out and ref parameters, not in).</summary>
        public bool WrittenBack => TableIndex >= 0;
    }

    private MethodDefinition m_Method = null!;
    private MethodBody m_Body = null!;
    private int m_Id;
    private List<Param> m_Params = [];
    private int m_TableCount;
    private VariableDefinition m_Flag = null!;
    private VariableDefinition? m_Result;
    private VariableDefinition? m_Results;

    public void Weave(HookTarget target)
    {
        m_Method = target.Method;
        m_Body = m_Method.Body;
        m_Id = target.Id;
        m_Result = null;
        m_Results = null;
        ReadParams();
        m_Body.SimplifyMacros();
        switch (target.Kind)
        {
            case HookKind.RoutineCreator:
                WeaveRoutineCreator();
                break;
            default:
                WeaveOrdinary(target.Kind == HookKind.Override ? target.BaseMethod : null);
                break;
        }
        m_Body.OptimizeMacros();
    }

    private void ReadParams()
    {
        m_Params = [];
        m_TableCount = 0;
        foreach (ParameterDefinition p in m_Method.Parameters)
        {
            TypeReference t = HookPlanner.Strip(p.ParameterType);
            if (t is ByReferenceType byRef)
            {
                bool readOnly = HookPlanner.HasAttribute(p, "System.Runtime.CompilerServices.IsReadOnlyAttribute")
                    || HookPlanner.HasAttribute(p, "System.Runtime.CompilerServices.RequiresLocationAttribute")
                    || p.ParameterType is RequiredModifierType { ModifierType.FullName: "System.Runtime.InteropServices.InAttribute" };
                TypeReference element = HookPlanner.Strip(byRef.ElementType);
                m_Params.Add(new Param(p, element, true, p.IsOut && !readOnly, readOnly ? -1 : m_TableCount++));
            }
            else
            {
                m_Params.Add(new Param(p, t, false, false, -1));
            }
        }
    }

    private bool Returns => ReturnType.MetadataType != MetadataType.Void;

    private TypeReference ReturnType => HookPlanner.Strip(m_Method.ReturnType);

    private void WeaveOrdinary(MethodDefinition? baseMethod)
    {
        m_Flag = AddLocal(module.TypeSystem.Int32);
        if (Returns) m_Result = AddLocal(ReturnType);

        Instruction first = m_Body.Instructions[0];
        var bodyStart = Instruction.Create(OpCodes.Nop);
        var hook = Instruction.Create(OpCodes.Ldloc, m_Flag);
        var il = m_Body.GetILProcessor();

        // Every return stores its value and goes to the shared exit, which runs the after-call on flag 1.
        var exit = Instruction.Create(OpCodes.Ldloc, m_Flag);
        RewriteReturns(exit);

        // Entry: the flag check, then the original body.
        foreach (Instruction i in new[]
        {
            Instruction.Create(OpCodes.Ldc_I4, m_Id),
            Instruction.Create(OpCodes.Call, api.GetFlag),
            Instruction.Create(OpCodes.Stloc, m_Flag),
            Instruction.Create(OpCodes.Ldloc, m_Flag),
            Instruction.Create(OpCodes.Brtrue, hook),
            bodyStart,
        })
        {
            il.InsertBefore(first, i);
        }

        var tail = new List<Instruction>();
        var ret = Instruction.Create(OpCodes.Ret);
        var retLoad = m_Result != null ? Instruction.Create(OpCodes.Ldloc, m_Result) : ret;
        var after = Instruction.Create(OpCodes.Nop);

        // Exit: flag 1 calls the function with the arguments as the body left them.
        tail.Add(exit);
        tail.Add(Instruction.Create(OpCodes.Ldc_I4_1));
        tail.Add(Instruction.Create(OpCodes.Beq, after));
        tail.Add(retLoad);
        if (retLoad != ret) tail.Add(ret);
        tail.Add(after);
        EmitCall(tail, outsKnown: true);
        EmitWriteBack(tail, outsAsDefault: false);
        tail.Add(Instruction.Create(OpCodes.Br, retLoad));

        // Hook entry (flag != 0): 1 runs the body, 2 calls before it, the rest replace it.
        var instead = Instruction.Create(OpCodes.Nop);
        tail.Add(hook);
        tail.Add(Instruction.Create(OpCodes.Ldc_I4_1));
        tail.Add(Instruction.Create(OpCodes.Beq, bodyStart));
        tail.Add(Instruction.Create(OpCodes.Ldloc, m_Flag));
        tail.Add(Instruction.Create(OpCodes.Ldc_I4_2));
        tail.Add(Instruction.Create(OpCodes.Bne_Un, instead));
        EmitCall(tail, outsKnown: false);
        EmitWriteBack(tail, outsAsDefault: false, onlyRefs: true);
        tail.Add(Instruction.Create(OpCodes.Br, bodyStart));

        tail.Add(instead);
        if (baseMethod != null)
        {
            var baseThenLua = Instruction.Create(OpCodes.Nop);
            var luaThenBase = Instruction.Create(OpCodes.Nop);
            tail.Add(Instruction.Create(OpCodes.Ldloc, m_Flag));
            tail.Add(Instruction.Create(OpCodes.Ldc_I4, 8));
            tail.Add(Instruction.Create(OpCodes.Beq, baseThenLua));
            tail.Add(Instruction.Create(OpCodes.Ldloc, m_Flag));
            tail.Add(Instruction.Create(OpCodes.Ldc_I4, 16));
            tail.Add(Instruction.Create(OpCodes.Beq, luaThenBase));
            EmitInstead(tail);

            // 8: base, then the function, whose answer is the result.
            tail.Add(baseThenLua);
            if (!baseMethod.IsAbstract)
            {
                EmitBaseCall(tail, baseMethod);
                if (Returns) tail.Add(Instruction.Create(OpCodes.Pop));
            }
            EmitCall(tail, outsKnown: !baseMethod.IsAbstract);
            EmitWriteBack(tail, outsAsDefault: baseMethod.IsAbstract);
            EmitReturnResult(tail);

            // 16: the function, then base, whose result is the result (an abstract base leaves the function's).
            tail.Add(luaThenBase);
            EmitCall(tail, outsKnown: false);
            EmitWriteBack(tail, outsAsDefault: true);
            if (baseMethod.IsAbstract)
            {
                EmitReturnResult(tail);
            }
            else
            {
                EmitBaseCall(tail, baseMethod);
                tail.Add(Instruction.Create(OpCodes.Ret));
            }
        }
        else
        {
            EmitInstead(tail);
        }

        Append(tail);
    }

    // Iterator methods: only flag 4 counts, and the function's answer is the routine to use.
    private void WeaveRoutineCreator()
    {
        Instruction first = m_Body.Instructions[0];
        var bodyStart = Instruction.Create(OpCodes.Nop);
        var il = m_Body.GetILProcessor();
        var head = new List<Instruction>
        {
            Instruction.Create(OpCodes.Ldc_I4, m_Id),
            Instruction.Create(OpCodes.Call, api.GetFlag),
            Instruction.Create(OpCodes.Ldc_I4_4),
            Instruction.Create(OpCodes.Bne_Un, bodyStart),
        };
        EmitCall(head, outsKnown: false);
        EmitReturnResult(head);
        head.Add(bodyStart);
        foreach (Instruction i in head) il.InsertBefore(first, i);
    }

    private void EmitInstead(List<Instruction> to)
    {
        EmitCall(to, outsKnown: false);
        EmitWriteBack(to, outsAsDefault: true);
        EmitReturnResult(to);
    }

    // Calls the registry with id, self and the arguments; leaves the answer in m_Results when anything reads it.
    private void EmitCall(List<Instruction> to, bool outsKnown)
    {
        to.Add(Instruction.Create(OpCodes.Ldc_I4, m_Id));
        EmitSelf(to);
        to.Add(Instruction.Create(OpCodes.Ldc_I4, m_Params.Count));
        to.Add(Instruction.Create(OpCodes.Newarr, module.TypeSystem.Object));
        for (int i = 0; i < m_Params.Count; i++)
        {
            Param p = m_Params[i];
            to.Add(Instruction.Create(OpCodes.Dup));
            to.Add(Instruction.Create(OpCodes.Ldc_I4, i));
            if (p.IsOut && !outsKnown)
            {
                to.Add(Instruction.Create(OpCodes.Ldnull));
            }
            else
            {
                to.Add(Instruction.Create(OpCodes.Ldarg, p.Definition));
                if (p.ByRef) to.Add(Instruction.Create(OpCodes.Ldobj, p.Type));
                if (Cil.NeedsBox(p.Type)) to.Add(Instruction.Create(OpCodes.Box, p.Type));
            }
            to.Add(Instruction.Create(OpCodes.Stelem_Ref));
        }
        if (m_TableCount > 0)
        {
            to.Add(Instruction.Create(OpCodes.Ldc_I4, m_TableCount + (Returns ? 1 : 0)));
            to.Add(Instruction.Create(OpCodes.Call, api.InvokeTable));
        }
        else
        {
            to.Add(Instruction.Create(OpCodes.Call, api.Invoke));
        }
        m_Results ??= AddLocal(new ArrayType(module.TypeSystem.Object));
        to.Add(Instruction.Create(OpCodes.Stloc, m_Results));
    }

    // Stores the table's entries into the out and ref parameters (only ref ones before the body runs).
    private void EmitWriteBack(List<Instruction> to, bool outsAsDefault, bool onlyRefs = false)
    {
        foreach (Param p in m_Params)
        {
            if (!p.WrittenBack || (onlyRefs && p.IsOut)) continue;
            to.Add(Instruction.Create(OpCodes.Ldarg, p.Definition));
            to.Add(Instruction.Create(OpCodes.Ldloc, m_Results!));
            to.Add(Instruction.Create(OpCodes.Ldc_I4, p.TableIndex));
            if (p.IsOut && outsAsDefault)
            {
                to.Add(Instruction.Create(OpCodes.Call, api.Result(p.Type)));
            }
            else
            {
                to.Add(Instruction.Create(OpCodes.Ldarg, p.Definition));
                to.Add(Instruction.Create(OpCodes.Ldobj, p.Type));
                to.Add(Instruction.Create(OpCodes.Call, api.Ref(p.Type)));
            }
            to.Add(Instruction.Create(OpCodes.Stobj, p.Type));
        }
    }

    // Returns the answer's entry after the table entries, converted to the result type (or just returns).
    private void EmitReturnResult(List<Instruction> to)
    {
        if (Returns)
        {
            to.Add(Instruction.Create(OpCodes.Ldloc, m_Results!));
            to.Add(Instruction.Create(OpCodes.Ldc_I4, m_TableCount));
            to.Add(Instruction.Create(OpCodes.Call, api.Result(ReturnType)));
        }
        to.Add(Instruction.Create(OpCodes.Ret));
    }

    private void EmitBaseCall(List<Instruction> to, MethodDefinition baseMethod)
    {
        to.Add(Instruction.Create(OpCodes.Ldarg_0));
        if (m_Method.DeclaringType.IsValueType)
        {
            // A struct's base operation (on ValueType or Object) runs on a boxed copy, as "base.M()" does in C#.
            TypeReference self = Cil.SelfType(m_Method.DeclaringType);
            to.Add(Instruction.Create(OpCodes.Ldobj, self));
            to.Add(Instruction.Create(OpCodes.Box, self));
        }
        foreach (Param p in m_Params) to.Add(Instruction.Create(OpCodes.Ldarg, p.Definition));
        to.Add(Instruction.Create(OpCodes.Call, module.ImportReference(baseMethod)));
    }

    private void EmitSelf(List<Instruction> to)
    {
        if (!m_Method.HasThis)
        {
            to.Add(Instruction.Create(OpCodes.Ldnull));
            return;
        }
        to.Add(Instruction.Create(OpCodes.Ldarg_0));
        if (m_Method.DeclaringType.IsValueType)
        {
            TypeReference self = Cil.SelfType(m_Method.DeclaringType);
            to.Add(Instruction.Create(OpCodes.Ldobj, self));
            to.Add(Instruction.Create(OpCodes.Box, self));
        }
    }
}
