// Body surgery shared by the hook kinds: locals, rewriting returns to a shared exit, appending blocks after the body.
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Sorvik.Weaver;

internal sealed partial class MethodWeaver
{
    private VariableDefinition AddLocal(TypeReference type)
    {
        var local = new VariableDefinition(type);
        m_Body.Variables.Add(local);
        return local;
    }

    // Turns every 'ret' into "store the value; go to exit". Returns never sit inside exception regions, so the exit
    // (appended after the body) is reached without leaving one. The instruction object is reused, so branches that
    // targeted the return and handler bounds that ended at it stay right.
    private void RewriteReturns(Instruction exit)
    {
        var il = m_Body.GetILProcessor();
        foreach (Instruction i in m_Body.Instructions.ToList())
        {
            if (i.OpCode.Code == Code.Tail)
            {
                // A tail call must be followed by ret; the rewritten exit is not, so the call becomes an ordinary one.
                i.OpCode = OpCodes.Nop;
                i.Operand = null;
                continue;
            }
            if (i.OpCode.Code != Code.Ret) continue;
            if (m_Result != null)
            {
                i.OpCode = OpCodes.Stloc;
                i.Operand = m_Result;
                il.InsertAfter(i, Instruction.Create(OpCodes.Br, exit));
            }
            else
            {
                i.OpCode = OpCodes.Br;
                i.Operand = exit;
            }
        }
    }

    // Appends blocks after the original body; a handler that ran to the end of the method now ends where they begin.
    private void Append(List<Instruction> tail)
    {
        if (tail.Count == 0) return;
        foreach (ExceptionHandler h in m_Body.ExceptionHandlers)
        {
            if (h.HandlerEnd == null) h.HandlerEnd = tail[0];
            if (h.TryEnd == null) h.TryEnd = tail[0];
        }
        var il = m_Body.GetILProcessor();
        foreach (Instruction i in tail) il.Append(i);
    }
}
