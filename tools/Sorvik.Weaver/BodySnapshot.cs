// A copy of a method body taken before weaving, so that a method the weaver fails on is left exactly as compiled.
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Sorvik.Weaver;

internal sealed class BodySnapshot
{
    private readonly MethodBody m_Body;
    private readonly List<(Instruction Instruction, OpCode OpCode, object? Operand)> m_Instructions;
    private readonly List<(ExceptionHandler Handler, Instruction? TryStart, Instruction? TryEnd, Instruction? HandlerStart,
        Instruction? HandlerEnd, Instruction? FilterStart)> m_Handlers;
    private readonly int m_VariableCount;
    private readonly bool m_InitLocals;
    private readonly int m_MaxStack;

    public BodySnapshot(MethodDefinition method)
    {
        m_Body = method.Body;
        m_Instructions = m_Body.Instructions.Select(i => (i, i.OpCode, (object?)i.Operand)).ToList();
        m_Handlers = m_Body.ExceptionHandlers
            .Select(h => (h, (Instruction?)h.TryStart, (Instruction?)h.TryEnd, (Instruction?)h.HandlerStart,
                (Instruction?)h.HandlerEnd, (Instruction?)h.FilterStart)).ToList();
        m_VariableCount = m_Body.Variables.Count;
        m_InitLocals = m_Body.InitLocals;
        m_MaxStack = m_Body.MaxStackSize;
    }

    public void Restore()
    {
        m_Body.Instructions.Clear();
        foreach (var (instruction, opCode, operand) in m_Instructions)
        {
            instruction.OpCode = opCode;
            instruction.Operand = operand;
            m_Body.Instructions.Add(instruction);
        }
        foreach (var (h, tryStart, tryEnd, handlerStart, handlerEnd, filterStart) in m_Handlers)
        {
            h.TryStart = tryStart;
            h.TryEnd = tryEnd;
            h.HandlerStart = handlerStart;
            h.HandlerEnd = handlerEnd;
            h.FilterStart = filterStart;
        }
        while (m_Body.Variables.Count > m_VariableCount) m_Body.Variables.RemoveAt(m_Body.Variables.Count - 1);
        m_Body.InitLocals = m_InitLocals;
        m_Body.MaxStackSize = m_MaxStack;
    }
}
