// Pending: the frame-rate label as an empty component, until the presentation builder lands it (and deletes this file).
using Sorvik.Engine;

namespace Tessaril;

public partial class ShowFPS : Component
{
}
