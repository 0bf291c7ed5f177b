// The animator stand-in: named states with clips (from code or a stored controller), one current state per layer,
// parameters kept for scripts, and the current state's length and progress.
using System.Text.Json;

namespace Sorvik.Engine;

/// <summary>
/// States come from <see cref="AddState"/> or from <see cref="Controller"/>, whose bytes hold
/// <c>{"default":"Idle","states":[{"name":"Idle","length":1.5,"loop":true,"clip":{...clip JSON...}}]}</c>. The first state
/// (or the named default) plays on layer 0 when enabled; each frame the current state advances by the scaled frame time
/// times <see cref="Speed"/> and applies its clip. Transitions are not modelled: <see cref="Play"/> switches states.
/// Parameters (bool, int, float, triggers) are stored and read back. Main thread only.
/// </summary>
public class Animator : Component
{
    private readonly record struct State(string Name, AnimationClip Clip, bool Loop);

    private List<State> m_States = new();
    private Dictionary<int, (State State, float Time)> m_Layers = new();
    private Dictionary<string, object> m_Parameters = new(StringComparer.Ordinal);
    private AnimatorController? m_Controller;
    private string? m_Default;

    public AnimatorController? Controller
    {
        get => m_Controller;
        set
        {
            m_Controller = value;
            if (value is not null) ReadController(value);
        }
    }

    public float Speed { get; set; } = 1f;

    public static int StringToHash(string name)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (char c in name ?? "") h = (h ^ c) * 16777619;
            return h;
        }
    }

    public void AddState(string name, AnimationClip clip, bool loop = false)
    {
        m_States.RemoveAll(s => s.Name == name);
        m_States.Add(new State(name, clip, loop));
    }

    /// <summary>Switches a layer (-1: layer 0) to the named state at a normalized time (negative: from the start).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        int l = layer < 0 ? 0 : layer;
        int i = m_States.FindIndex(s => s.Name == stateName || StringToHash(s.Name) == StringToHash(stateName));
        if (i < 0)
        {
            EngineLog.Warning($"Animator on \"{SceneObject.Name}\": state \"{stateName}\" could not be found");
            return;
        }
        var st = m_States[i];
        float t = normalizedTime >= 0 ? normalizedTime * st.Clip.Length : 0;
        m_Layers[l] = (st, t);
        st.Clip.SampleAnimation(SceneObject, t);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (!m_Layers.TryGetValue(layerIndex, out var cur)) return new AnimatorStateInfo("", 0, 0, Speed, false);
        float length = cur.State.Clip.Length;
        return new AnimatorStateInfo(cur.State.Name, length, length > 0 ? cur.Time / length : 0, Speed, cur.State.Loop);
    }

    public void SetBool(string name, bool value) => m_Parameters[name] = value;
    public void SetInteger(string name, int value) => m_Parameters[name] = value;
    public void SetFloat(string name, float value) => m_Parameters[name] = value;
    public void SetTrigger(string name) => m_Parameters[name] = true;
    public void ResetTrigger(string name) => m_Parameters.Remove(name);
    public bool GetBool(string name) => m_Parameters.TryGetValue(name, out var v) && v is true;
    public int GetInteger(string name) => m_Parameters.TryGetValue(name, out var v) && v is int i ? i : 0;
    public float GetFloat(string name) => m_Parameters.TryGetValue(name, out var v) && v is float f ? f : 0;

    protected override void OnEnable()
    {
        if (m_Layers.ContainsKey(0) || m_States.Count == 0) return;
        Play(m_Default is { } d && m_States.Any(s => s.Name == d) ? d : m_States[0].Name, 0);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime * Speed;
        foreach (var (layer, cur) in m_Layers.ToArray())
        {
            float length = cur.State.Clip.Length;
            float t = cur.Time + dt;
            if (length > 0 && t >= length) t = cur.State.Loop ? t % length : length;
            m_Layers[layer] = (cur.State, t);
            cur.State.Clip.SampleAnimation(SceneObject, t);
        }
    }

    protected override void CloneFrom(Component source)
    {
        m_States = new List<State>(m_States);
        m_Layers = new Dictionary<int, (State, float)>();
        m_Parameters = new Dictionary<string, object>(m_Parameters, StringComparer.Ordinal);
    }

    private void ReadController(AnimatorController controller)
    {
        try
        {
            using var doc = JsonDocument.Parse(controller.Data);
            var r = doc.RootElement;
            if (r.TryGetProperty("default", out var d)) m_Default = d.GetString();
            if (!r.TryGetProperty("states", out var states)) return;
            foreach (var s in states.EnumerateArray())
            {
                string name = s.GetProperty("name").GetString() ?? "";
                var clip = s.TryGetProperty("clip", out var c) ? AnimationClip.FromJson(c, name)
                    : new AnimationClip(name, s.TryGetProperty("length", out var l) ? (float)l.GetDouble() : 0);
                AddState(name, clip, s.TryGetProperty("loop", out var lp) && lp.ValueKind == JsonValueKind.True);
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            EngineLog.Warning($"Animator controller \"{controller.Name}\" cannot be read: {e.Message}");
        }
    }
}
