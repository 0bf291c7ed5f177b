// One track of a timeline: the thing an output binds to an object.
namespace Sorvik.Engine;

public sealed class TimelineTrack
{
    public TimelineTrack(string name) => Name = name;
    public string Name { get; }
    public override string ToString() => Name;
}
