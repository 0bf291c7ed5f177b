// Fixtures of the sound and particle tests: managers whose clip and template loads wait until the test delivers them,
// a random source that draws given values, and small clips and templates.
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

/// <summary>Loads queued by name; the test delivers each (or none) when it wants, in any order.</summary>
internal sealed class PendingLoads
{
    public readonly List<(string Name, Action<object?[]> Done)> Queue = new();

    public List<string> Names => Queue.Select(q => q.Name).ToList();

    public void Add(string name, Action<object?[]> done) => Queue.Add((name, done));

    /// <summary>Delivers the oldest pending load of that name with the given object (none: an absent asset).</summary>
    public void Deliver(string name, object? asset)
    {
        int i = Queue.FindIndex(q => q.Name == name);
        Assert.True(i >= 0, "no pending load of " + name);
        var done = Queue[i].Done;
        Queue.RemoveAt(i);
        done(new[] { asset });
    }
}

internal sealed class StubSoundManager : SoundManager
{
    public readonly PendingLoads Loads = new();

    protected override void LoadClip(string name, Action<object?[]> done) => Loads.Add(name, done);
}

internal sealed class StubParticleManager : ParticleManager
{
    public readonly PendingLoads Loads = new();

    protected override void LoadTemplate(string name, Action<object?[]> done) => Loads.Add(name, done);
}

/// <summary>Answers the draws with the given values in order and records each draw's bounds.</summary>
internal sealed class FixedRandom(params int[] values) : Random
{
    private int m_Next;
    public readonly List<(int Min, int Max)> Draws = new();

    public override int Next(int maxValue) => Next(0, maxValue);

    public override int Next(int minValue, int maxValue)
    {
        Draws.Add((minValue, maxValue));
        return values[m_Next++];
    }
}

internal static class EffectAssets
{
    public static AudioClip Clip(string name, float seconds) => new(name, Array.Empty<byte>(), "wav", seconds);

    /// <summary>An effect template: one object with a particle system (looping by default).</summary>
    public static ObjectTemplate Spark(string name = "Spark") =>
        ObjectTemplate.FromJson("{\"name\":\"" + name + "\",\"components\":[{\"type\":\"ParticleSystem\"}]}", name);

    /// <summary>Makes every particle system of the object a one-shot of the given duration whose particles die at once.</summary>
    public static void OneShot(SceneObject obj, float duration)
    {
        foreach (var ps in obj.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            ps.Main.Loop = false;
            ps.Main.Duration = duration;
            ps.Main.StartLifetime = 0.01f;
        }
    }
}
