// The phase a continuous gesture (pinch, drag) reports with each event.
namespace Sorvik.Engine;

public enum ContinuousGesturePhase { None = 0, Started = 1, Updated = 2, Ended = 3 }
