// A timeline: a duration and tracks, each giving one output named after it.
using System.Text.Json;

namespace Sorvik.Engine;

/// <summary>Stored as <c>{"duration": 3.5, "tracks": [{"name": "Hero"}, {"name": "Camera"}]}</c>.</summary>
public sealed class TimelineAsset : Asset
{
    private readonly List<TimelineTrack> m_Tracks = new();

    public float Duration { get; set; }
    public IReadOnlyList<TimelineTrack> Tracks => m_Tracks;
    /// <summary>
    /// Built anew on each enumeration, yet outputs compare equal between passes, since the record
    /// struct compares the name and the same track reference.
    /// </summary>
    public IEnumerable<TimelineOutput> Outputs => m_Tracks.Select(t => new TimelineOutput(t.Name, t));

    public TimelineTrack AddTrack(string name)
    {
        var t = new TimelineTrack(name);
        m_Tracks.Add(t);
        return t;
    }

    public static TimelineAsset FromJson(string json, string name = "")
    {
        using var doc = JsonDocument.Parse(json);
        var a = new TimelineAsset { Name = name };
        var r = doc.RootElement;
        if (r.TryGetProperty("duration", out var d)) a.Duration = (float)d.GetDouble();
        // Both properties are optional: without a duration it stays 0, and a playing director
        // stops at its next update. A track lacking a name property throws, while a null name
        // becomes an empty string.
        if (r.TryGetProperty("tracks", out var tracks))
            foreach (var t in tracks.EnumerateArray()) a.AddTrack(t.GetProperty("name").GetString() ?? "");
        return a;
    }
}
