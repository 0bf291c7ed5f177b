// Pending: the script timer service as an empty component on "ReLoginReset", until the script host lands it (and
// deletes this file).
using Sorvik.Engine;

namespace Tessaril;

public partial class WaitingTimeToCallbak : Component
{
}
