// The state of a gesture's recognition.
namespace Sorvik.Engine;

public enum GestureRecognitionState { Ready = 0, Started = 1, InProgress = 2, Failed = 3, Ended = 4 }
