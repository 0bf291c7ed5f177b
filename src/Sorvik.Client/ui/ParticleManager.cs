// The particle-effect manager on "ReLoginReset": the parent object of every effect instance and its effect lists.
using Sorvik.Engine;

namespace Tessaril;

/// <summary>
/// Renewed with "ReLoginReset" at every re-login and restart; its instances end with it. Not offered to the scripts.
/// Main thread.
/// </summary>
public partial class ParticleManager : Manager
{
    /// <summary>"EffectRoot", the parent of every effect instance; none before <see cref="LaunchInitialize"/>.</summary>
    public SceneObject? t_EffectRoot;

    /// <summary>The live instances, in creation order.</summary>
    public List<ParticleEffect>? mEffectList;

    /// <summary>The id the next loaded instance gets.</summary>
    public int effectId = 1000;

    /// <summary>Ids whose pending load is to be dropped when it arrives.</summary>
    public List<int>? needStopList;

    /// <summary>Creates "EffectRoot" under the manager's own object and the two empty lists; once per manager.</summary>
    public override void LaunchInitialize()
    {
        t_EffectRoot = new SceneObject("EffectRoot", SceneObject);
        mEffectList = new List<ParticleEffect>();
        needStopList = new List<int>();
    }
}
