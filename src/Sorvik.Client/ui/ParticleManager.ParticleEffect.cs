// One live particle-effect instance as the particle manager keeps it.
using Sorvik.Engine;

public partial class ParticleManager
{
    public class ParticleEffect
    {
        public int m_iEffectId;
        public string m_sName = "";
        /// <summary>Seconds of real time since start-up at the last play.</summary>
        public float m_fPlayTick;
        /// <summary>The instance's scene object, under "EffectRoot".</summary>
        public SceneObject? m_particleTran;
    }
}
