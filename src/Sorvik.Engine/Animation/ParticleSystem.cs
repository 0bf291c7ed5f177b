// A particle system: emission over time and in bursts, looping or for one duration, play, pause, stop and clear.
using System.Numerics;

namespace Sorvik.Engine;

public enum ParticleSystemStopBehavior { StopEmittingAndClear = 0, StopEmitting = 1 }

/// <summary>
/// While playing, the system emits <see cref="EmissionModule.RateOverTime"/> particles per second (when emission is
/// enabled) for <see cref="MainModule.Duration"/> seconds, again and again when <see cref="MainModule.Loop"/>; particles
/// fly at their start speed and die after their lifetime. A non-looping system stays playing until its duration is over
/// and its last particle died. Stop ends emission (and clears with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/>);
/// the calls with children also act on the systems below. The particles are drawn as small squares: under a canvas by the
/// canvas (sizes in layout units), elsewhere by every camera that sees the system's layer (sizes in world units, see
/// <see cref="DrawWorld(IRenderer)"/>). Time is the scaled frame time. Main thread only.
/// </summary>
public partial class ParticleSystem : Component, ICanvasDrawable
{
    /// <summary>The main settings.</summary>
    public sealed class MainModule
    {
        public bool Loop { get; set; } = true;
        public float Duration { get; set; } = 5f;
        public float StartLifetime { get; set; } = 5f;
        public float StartSpeed { get; set; } = 5f;
        public float StartSize { get; set; } = 1f;
        public ColorF StartColor { get; set; } = ColorF.White;
        public int MaxParticles { get; set; } = 1000;
        public bool PlayOnAwake { get; set; } = true;
        public float SimulationSpeed { get; set; } = 1f;
    }

    /// <summary>The emission settings.</summary>
    public sealed class EmissionModule
    {
        public bool Enabled { get; set; } = true;
        public float RateOverTime { get; set; } = 10f;
    }

    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Life, Size;
        public Color32 Color;
    }

    private List<Particle> m_Particles = new();
    private bool m_Playing, m_Paused, m_Emitting;
    private float m_Time, m_EmitCarry;
    private Random m_Random = new(1);
    private QuadVertex[] m_Quads = Array.Empty<QuadVertex>();

    public MainModule Main { get; set; } = new();
    public EmissionModule Emission { get; set; } = new();

    /// <summary>Texture and tint the particles are drawn with.</summary>
    public Material? Material { get; set; }

    public bool IsPlaying => m_Playing && !m_Paused;
    public bool IsPaused => m_Paused;
    public bool IsEmitting => IsPlaying && m_Emitting;
    public bool IsStopped => !m_Playing && !m_Paused && m_Particles.Count == 0;
    public int ParticleCount => m_Particles.Count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => m_Time;

    public bool IsAlive(bool withChildren = true) =>
        Systems(withChildren).Any(s => s.m_Playing || s.m_Particles.Count > 0);

    public void Play(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren))
        {
            if (s.m_Paused) { s.m_Paused = false; continue; }
            if (!s.m_Playing) { s.m_Time = 0; s.m_EmitCarry = 0; }
            s.m_Playing = true;
            s.m_Emitting = true;
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren)) if (s.m_Playing) s.m_Paused = true;
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var s in Systems(withChildren))
        {
            s.m_Playing = s.m_Paused = s.m_Emitting = false;
            s.m_Time = 0;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) s.m_Particles.Clear();
        }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren)) s.m_Particles.Clear();
    }

    /// <summary>Emits <paramref name="count"/> particles at once (playing or not).</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && m_Particles.Count < Main.MaxParticles; i++)
        {
            float a = (float)(m_Random.NextDouble() * Math.PI * 2);
            var dir = new Vector3(MathF.Cos(a) * 0.5f, 1f, MathF.Sin(a) * 0.5f);
            m_Particles.Add(new Particle
            {
                Position = Vector3.Zero,
                Velocity = Vector3.Normalize(dir) * Main.StartSpeed,
                Life = Main.StartLifetime,
                Size = Main.StartSize,
                Color = Main.StartColor,
            });
        }
    }

    protected override void Awake()
    {
        if (Main.PlayOnAwake) Play(withChildren: false);
    }

    protected override void Update()
    {
        if (m_Paused) return;
        float dt = Sorvik.Engine.Time.deltaTime * Main.SimulationSpeed;
        if (dt <= 0) return;
        for (int i = m_Particles.Count - 1; i >= 0; i--)
        {
            var p = m_Particles[i];
            p.Life -= dt;
            if (p.Life <= 0) { m_Particles.RemoveAt(i); continue; }
            p.Position += p.Velocity * dt;
            m_Particles[i] = p;
        }
        if (!m_Playing) return;
        m_Time += dt;
        if (m_Emitting && Emission.Enabled && Emission.RateOverTime > 0)
        {
            m_EmitCarry += Emission.RateOverTime * dt;
            int n = (int)m_EmitCarry;
            m_EmitCarry -= n;
            Emit(n);
        }
        if (m_Time >= Main.Duration)
        {
            if (Main.Loop)
            {
                m_Time %= Math.Max(0.0001f, Main.Duration);
            }
            else
            {
                m_Time = Main.Duration;
                m_Emitting = false;
                if (m_Particles.Count == 0) m_Playing = false;
            }
        }
    }

    public void Draw(IRenderer renderer, Canvas canvas)
    {
        int n = m_Particles.Count;
        if (n == 0) return;
        if (m_Quads.Length < n * 4) m_Quads = new QuadVertex[n * 4];
        var m = Transform.LocalToWorldMatrix;
        ColorF tint = Material?.Color ?? ColorF.White;
        for (int i = 0; i < n; i++)
        {
            var p = m_Particles[i];
            var w = Vector3.Transform(p.Position, m);
            SetQuad(i, Screen.ToDrawPoint(new Vector2(w.X, w.Y)), p.Size * canvas.ScaleFactor / 2, Tinted(p.Color, tint));
        }
        renderer.DrawQuads(Material?.MainTexture, m_Quads.AsSpan(0, n * 4));
    }

    private static Color32 Tinted(Color32 c, ColorF tint) =>
        new ColorF(c.R / 255f * tint.R, c.G / 255f * tint.G, c.B / 255f * tint.B, c.A / 255f * tint.A);

    // Particle i's square around a point of drawing space, half a side wide each way, top left first.
    private void SetQuad(int i, Vector2 c, float h, Color32 col)
    {
        m_Quads[4 * i] = new QuadVertex(c + new Vector2(-h, -h), Vector2.Zero, col);
        m_Quads[4 * i + 1] = new QuadVertex(c + new Vector2(h, -h), Vector2.UnitX, col);
        m_Quads[4 * i + 2] = new QuadVertex(c + new Vector2(h, h), Vector2.One, col);
        m_Quads[4 * i + 3] = new QuadVertex(c + new Vector2(-h, h), Vector2.UnitY, col);
    }

    protected override void CloneFrom(Component source)
    {
        var src = (ParticleSystem)source;
        Main = new MainModule
        {
            Loop = src.Main.Loop, Duration = src.Main.Duration, StartLifetime = src.Main.StartLifetime, StartSpeed = src.Main.StartSpeed,
            StartSize = src.Main.StartSize, StartColor = src.Main.StartColor, MaxParticles = src.Main.MaxParticles,
            PlayOnAwake = src.Main.PlayOnAwake, SimulationSpeed = src.Main.SimulationSpeed,
        };
        Emission = new EmissionModule { Enabled = src.Emission.Enabled, RateOverTime = src.Emission.RateOverTime };
        m_Particles = new List<Particle>();
        m_Random = new Random(1);
        m_Quads = Array.Empty<QuadVertex>();
        m_Playing = m_Paused = m_Emitting = false;
    }

    private IEnumerable<ParticleSystem> Systems(bool withChildren) =>
        withChildren ? SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true) : [this];
}
