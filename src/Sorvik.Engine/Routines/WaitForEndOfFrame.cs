// Routine wait: resume at the end of this frame, after LateUpdate and before end-of-frame destroys.
namespace Sorvik.Engine;

public sealed class WaitForEndOfFrame
{
}
