// Signature of a subscriber to the engine log.
namespace Sorvik.Engine;

public delegate void LogHandler(string message, string stackTrace, LogType type);
