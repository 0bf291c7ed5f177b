// One output of a timeline: its stream name and the track it comes from.
namespace Sorvik.Engine;

public readonly record struct TimelineOutput(string StreamName, TimelineTrack SourceObject);
