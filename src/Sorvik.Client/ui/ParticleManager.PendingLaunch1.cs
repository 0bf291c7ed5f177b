// Pending: the particle-effect manager as an empty manager on "ReLoginReset", until the presentation builder lands
// it (and deletes this file).
namespace Tessaril;

public partial class ParticleManager : Manager
{
    public override void LaunchInitialize()
    {
    }
}
