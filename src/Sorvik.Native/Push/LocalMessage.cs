// One local notification as the push-service stand-in received it.
namespace Sorvik.Native;

/// <summary>The fields set on a local message object, in the push service's own terms, plus its custom content.</summary>
public sealed class LocalMessage
{
    public int? Type { get; internal set; }
    public string? Title { get; internal set; }
    public string? Content { get; internal set; }
    public string? Date { get; internal set; }
    public string? Hour { get; internal set; }
    public string? Min { get; internal set; }
    public long? BuilderId { get; internal set; }
    public int? ActionType { get; internal set; }
    public int? StyleId { get; internal set; }
    public int? NotificationId { get; internal set; }
    public IReadOnlyDictionary<string, string>? CustomContent { get; internal set; }

    /// <summary>The setter names in the order they were called.</summary>
    public List<string> SetterOrder { get; } = new();
}
