// The particle-effect manager on "ReLoginReset": plays named effects at world positions, reuses finished instances and
// releases those idle for a minute.
using System.Numerics;
using Sorvik.Engine;

/// <summary>
/// Renewed with "ReLoginReset" at every re-login and restart; its instances end with it. Not offered to the scripts.
/// Effects are object templates loaded through the resource manager; each instance, named "{name}_{id}", lives under
/// "EffectRoot". Ids count from 1000 per load request; a reused instance answers with the id of its first play. Idle
/// time is measured in real time since start-up. Main thread; load results arrive in later frames.
/// </summary>
public partial class ParticleManager : Manager
{
    /// <summary>Seconds an instance that does not play lives after its last play.</summary>
    public static float m_fParticleEffectKeepTime = 60f;

    /// <summary>The local template folder handed to the resource manager (used only on its development path).</summary>
    public static string mEffectPath = "Assets/GameAssets/Effect/Prefab/";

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

    /// <summary>
    /// Plays the effect <paramref name="name"/> at <paramref name="position"/> and returns its id. A finished instance of
    /// that name is reused at once; otherwise the template is loaded and the id returned before it arrives (a template
    /// that cannot be delivered never gets an instance).
    /// </summary>
    public int PlayParticleEffect(string name, Vector3 position)
    {
        if (mEffectList == null || needStopList == null) return 0;
        name ??= "";
        var available = GetAvailableParticleSystem(name);
        if (available != null)
        {
            available.m_particleTran!.Transform.Position = position;
            available.m_fPlayTick = Time.realtimeSinceStartup;
            SetParticleEffectPlaying(available);
            return available.m_iEffectId;
        }
        int id = effectId;
        needStopList.Remove(id);
        LoadTemplate(name, objs => OnTemplateLoaded(objs, name, id, position));
        effectId++;
        return id;
    }

    /// <summary>Destroys the instance with that id; an id without one is remembered, so its load still on the way is dropped.</summary>
    public void StopParticleEffect(int effectId)
    {
        if (mEffectList == null || needStopList == null) return;
        needStopList.Add(effectId);
        int index = mEffectList.FindIndex(pe => pe.m_iEffectId == effectId);
        if (index < 0) return;
        needStopList.Remove(effectId);
        var pe = mEffectList[index];
        if (pe.m_particleTran != null && !pe.m_particleTran.IsDestroyed) SceneObject.Destroy(pe.m_particleTran);
        mEffectList.RemoveAt(index);
    }

    /// <summary>Forgets every instance and destroys every child of "EffectRoot"; loads on their way still arrive.</summary>
    public void Clear()
    {
        mEffectList?.Clear();
        if (t_EffectRoot == null || t_EffectRoot.IsDestroyed) return;
        for (int i = t_EffectRoot.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(t_EffectRoot.GetChild(i));
    }

    protected override void Update() => CheckEffectLife();

    /// <summary>Loads an effect template through the resource manager; the callback gets its result array (never called when the bundle fails).</summary>
    protected virtual void LoadTemplate(string name, Action<object?[]> done)
    {
        var res = LuaHelper.GetResManager();
        if (res == null)
        {
            Util.LogError("ParticleManager: no resource manager to load " + name);
            return;
        }
        // A name the manifest does not know is refused by the resource manager; like a bundle that cannot be loaded it
        // is logged and never called back, and never reaches the caller as an error.
        try { res.LoadPrefabAsync(name, mEffectPath, done); }
        catch (ArgumentException e) { Util.LogError("ParticleManager: " + e.Message); }
    }

    private void OnTemplateLoaded(object?[]? objs, string name, int id, Vector3 position)
    {
        if (objs is not { Length: > 0 } || objs[0] is not ObjectTemplate template) return;
        if (needStopList == null || mEffectList == null) return;
        if (needStopList.Remove(id)) return;
        if (IsDestroyed || t_EffectRoot == null || t_EffectRoot.IsDestroyed) return;
        var instance = template.Instantiate();
        instance.Name = string.Format("{0}_{1}", name, id);
        instance.SetParent(t_EffectRoot, worldPositionStays: true);
        instance.Transform.Position = position;
        var pe = new ParticleEffect { m_iEffectId = id, m_sName = name, m_fPlayTick = Time.realtimeSinceStartup, m_particleTran = instance };
        SetParticleEffectPlaying(pe);
        mEffectList.Add(pe);
    }
}
