// The step hook of routines: the state machine's MoveNext reports its state number before or after each step.
using Mono.Cecil;
using Mono.Cecil.Cil;
using Mono.Cecil.Rocks;

namespace Sorvik.Weaver;

internal sealed partial class MethodWeaver
{
    /// <summary>
    /// Weaves MoveNext of a routine's state machine with the id of the method that creates the routine: flags 2 and
    /// above call the function with the routine's object and the state number before the step; flag 1 after it, with
    /// the state the step left (-1 when the routine has ended).
    /// </summary>
    /// <summary>
    /// Gives the state machine of an instance routine the routine's object when the compiler left it out (it does so
    /// in optimised builds when the body never uses 'this'), so that steps report the object in every build: a field
    /// set where the creating method makes the machine, and copied where the machine makes a fresh copy of itself
    /// (a second enumeration). Returns null when the shapes do not fit.
    /// </summary>
    public FieldDefinition? AddRoutineOwner(MethodDefinition creator, TypeDefinition machine)
    {
        TypeDefinition outer = creator.DeclaringType;
        if (outer.HasGenericParameters != machine.HasGenericParameters
            || outer.GenericParameters.Count != machine.GenericParameters.Count)
        {
            return null;
        }

        TypeReference fieldType = outer;
        if (outer.HasGenericParameters)
        {
            var instance = new GenericInstanceType(outer);
            foreach (GenericParameter p in machine.GenericParameters) instance.GenericArguments.Add(p);
            fieldType = instance;
        }
        var field = new FieldDefinition("<>4__this", FieldAttributes.Public, fieldType);
        machine.Fields.Add(field);

        bool MakesMachine(Instruction i, out MethodReference ctor)
        {
            ctor = (i.Operand as MethodReference)!;
            return i.OpCode.Code == Code.Newobj && ctor != null && ctor.DeclaringType.Resolve() == machine;
        }

        creator.Body.SimplifyMacros();
        var il = creator.Body.GetILProcessor();
        foreach (Instruction i in creator.Body.Instructions.ToList())
        {
            if (!MakesMachine(i, out MethodReference ctor)) continue;
            var store = new List<Instruction> { Instruction.Create(OpCodes.Dup), Instruction.Create(OpCodes.Ldarg_0) };
            if (outer.IsValueType) store.Add(Instruction.Create(OpCodes.Ldobj, Cil.SelfType(outer)));
            store.Add(Instruction.Create(OpCodes.Stfld, new FieldReference(field.Name, field.FieldType, ctor.DeclaringType)));
            Instruction at = i;
            foreach (Instruction s in store)
            {
                il.InsertAfter(at, s);
                at = s;
            }
        }
        creator.Body.OptimizeMacros();

        FieldReference own = Cil.SelfField(field);
        foreach (MethodDefinition method in machine.Methods.Where(m => m.HasBody))
        {
            method.Body.SimplifyMacros();
            var mil = method.Body.GetILProcessor();
            foreach (Instruction i in method.Body.Instructions.ToList())
            {
                if (!MakesMachine(i, out _)) continue;
                Instruction[] copy =
                [
                    Instruction.Create(OpCodes.Dup), Instruction.Create(OpCodes.Ldarg_0),
                    Instruction.Create(OpCodes.Ldfld, own), Instruction.Create(OpCodes.Stfld, own),
                ];
                Instruction at = i;
                foreach (Instruction c in copy)
                {
                    mil.InsertAfter(at, c);
                    at = c;
                }
            }
            method.Body.OptimizeMacros();
        }
        return field;
    }

    public void WeaveSteps(MethodDefinition moveNext, int id)
    {
        m_Method = moveNext;
        m_Body = moveNext.Body;
        m_Id = id;
        m_Results = null;
        m_Params = [];
        m_TableCount = 0;
        TypeDefinition machine = moveNext.DeclaringType;
        FieldReference state = Cil.SelfField(machine.Fields.Single(f => f.Name == "<>1__state"));
        FieldDefinition? owner = machine.Fields.FirstOrDefault(f => f.Name == "<>4__this");

        m_Body.SimplifyMacros();
        m_Flag = AddLocal(module.TypeSystem.Int32);
        m_Result = AddLocal(module.TypeSystem.Boolean);

        void EmitOwner(List<Instruction> to)
        {
            if (owner == null)
            {
                to.Add(Instruction.Create(OpCodes.Ldnull));
                return;
            }
            to.Add(Instruction.Create(OpCodes.Ldarg_0));
            to.Add(Instruction.Create(OpCodes.Ldfld, Cil.SelfField(owner)));
            if (Cil.NeedsBox(owner.FieldType)) to.Add(Instruction.Create(OpCodes.Box, owner.FieldType));
        }

        var exit = Instruction.Create(OpCodes.Ldloc, m_Flag);
        RewriteReturns(exit);

        Instruction first = m_Body.Instructions[0];
        var bodyStart = Instruction.Create(OpCodes.Nop);
        var head = new List<Instruction>
        {
            Instruction.Create(OpCodes.Ldc_I4, id),
            Instruction.Create(OpCodes.Call, api.GetFlag),
            Instruction.Create(OpCodes.Stloc, m_Flag),
            Instruction.Create(OpCodes.Ldloc, m_Flag),
            Instruction.Create(OpCodes.Ldc_I4_2),
            Instruction.Create(OpCodes.Blt, bodyStart),
            Instruction.Create(OpCodes.Ldc_I4, id),
        };
        EmitOwner(head);
        head.Add(Instruction.Create(OpCodes.Ldarg_0));
        head.Add(Instruction.Create(OpCodes.Ldfld, state));
        head.Add(Instruction.Create(OpCodes.Call, api.Step));
        head.Add(bodyStart);
        var il = m_Body.GetILProcessor();
        foreach (Instruction i in head) il.InsertBefore(first, i);

        var tail = new List<Instruction>();
        var retLoad = Instruction.Create(OpCodes.Ldloc, m_Result);
        var ended = Instruction.Create(OpCodes.Ldc_I4, id);
        tail.Add(exit);
        tail.Add(Instruction.Create(OpCodes.Ldc_I4_1));
        tail.Add(Instruction.Create(OpCodes.Bne_Un, retLoad));
        tail.Add(Instruction.Create(OpCodes.Ldloc, m_Result));
        tail.Add(Instruction.Create(OpCodes.Brfalse, ended));
        tail.Add(Instruction.Create(OpCodes.Ldc_I4, id));
        EmitOwner(tail);
        tail.Add(Instruction.Create(OpCodes.Ldarg_0));
        tail.Add(Instruction.Create(OpCodes.Ldfld, state));
        tail.Add(Instruction.Create(OpCodes.Call, api.Step));
        tail.Add(Instruction.Create(OpCodes.Br, retLoad));
        tail.Add(ended);
        EmitOwner(tail);
        tail.Add(Instruction.Create(OpCodes.Ldc_I4_M1));
        tail.Add(Instruction.Create(OpCodes.Call, api.Step));
        tail.Add(retLoad);
        tail.Add(Instruction.Create(OpCodes.Ret));
        Append(tail);
        m_Body.OptimizeMacros();
    }
}
