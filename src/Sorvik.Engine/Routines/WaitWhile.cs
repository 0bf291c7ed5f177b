// Routine wait: resume on the first frame the condition is false.
namespace Sorvik.Engine;

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> m_Condition;
    public WaitWhile(Func<bool> condition) { m_Condition = condition ?? throw new ArgumentNullException(nameof(condition)); }
    public override bool KeepWaiting => m_Condition();
}
