// One report the crash-report agent stand-in assembled.
using Sorvik.Engine;

namespace Sorvik.Native;

/// <summary>The logged message that caused it, its level, the user id then set, and the extra data from the callback.</summary>
public sealed record CrashReport(string Message, LogType Type, string? UserId, IReadOnlyDictionary<string, string> Extras);
