// Routine wait: resume on the first frame the condition is true.
namespace Sorvik.Engine;

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> m_Condition;
    public WaitUntil(Func<bool> condition) { m_Condition = condition ?? throw new ArgumentNullException(nameof(condition)); }
    public override bool KeepWaiting => !m_Condition();
}
