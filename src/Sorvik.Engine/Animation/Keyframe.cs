// One key of an animation curve: a time and a value.
namespace Sorvik.Engine;

public record struct Keyframe(float Time, float Value);
