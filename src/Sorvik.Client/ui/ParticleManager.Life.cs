// The particle manager's playing test over an instance's particle systems, and the per-frame release of idle instances.
using Sorvik.Engine;

public partial class ParticleManager
{
    /// <summary>
    /// Whether the instance counts as playing: false without particle systems; otherwise, over the systems that emit, a
    /// looping one first makes it true, one that does not play first makes it false, and true when neither is met.
    /// </summary>
    internal bool IsParticleEffectPlaying(ParticleEffect pe)
    {
        var systems = Systems(pe);
        if (systems.Length == 0) return false;
        foreach (var ps in systems)
        {
            if (!ps.Emission.Enabled) continue;
            if (ps.Main.Loop) return true;
            if (!ps.IsPlaying) return false;
        }
        return true;
    }

    /// <summary>Starts every emitting particle system of the instance.</summary>
    internal void SetParticleEffectPlaying(ParticleEffect pe)
    {
        foreach (var ps in Systems(pe))
            if (ps.Emission.Enabled) ps.Play(withChildren: false);
    }

    /// <summary>The first live instance of that name that does not play, or none.</summary>
    internal ParticleEffect? GetAvailableParticleSystem(string name)
    {
        if (mEffectList == null) return null;
        foreach (var pe in mEffectList)
        {
            if (pe.m_sName != name || !SceneObject.IsAlive(pe.m_particleTran)) continue;
            if (!IsParticleEffectPlaying(pe)) return pe;
        }
        return null;
    }

    /// <summary>Destroys the instances that do not play and whose last play is at least the keep time ago (real time).</summary>
    internal void CheckEffectLife()
    {
        if (mEffectList == null) return;
        float now = Time.realtimeSinceStartup;
        var expired = new List<int>();
        for (int i = 0; i < mEffectList.Count; i++)
        {
            var pe = mEffectList[i];
            if (now - pe.m_fPlayTick >= m_fParticleEffectKeepTime && !IsParticleEffectPlaying(pe)) expired.Add(i);
        }
        for (int j = expired.Count - 1; j >= 0; j--)
        {
            var pe = mEffectList[expired[j]];
            if (!SceneObject.IsAlive(pe.m_particleTran)) continue;
            SceneObject.Destroy(pe.m_particleTran!);
            mEffectList.RemoveAt(expired[j]);
        }
    }

    /// <summary>The particle systems on the instance's object and its active descendants, in hierarchy order.</summary>
    private static ParticleSystem[] Systems(ParticleEffect pe) =>
        SceneObject.IsAlive(pe.m_particleTran) ? pe.m_particleTran!.GetComponentsInChildren<ParticleSystem>() : [];
}
