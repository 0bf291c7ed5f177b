// The states one HTTP call of the shared HTTP service goes through.
namespace Sorvik.Engine;

public enum HttpCallState
{
    /// <summary>Created, not sent.</summary>
    Initial,
    /// <summary>Sent, waiting for a free connection slot of its server.</summary>
    Queued,
    /// <summary>Connecting, sending or receiving.</summary>
    Processing,
    /// <summary>A response arrived in full (any status).</summary>
    Finished,
    /// <summary>Ended by a failure (connection refused, TLS or certificate failure, broken transfer...).</summary>
    Error,
    /// <summary>Ended by <see cref="HttpCall.Abort"/>.</summary>
    Aborted,
    /// <summary>The connection was not established within the connect time-out.</summary>
    ConnectionTimedOut,
    /// <summary>The request was not processed within its time-out.</summary>
    TimedOut,
    /// <summary>
    /// The body passed the call's bound (<see cref="HttpCall.MaxBodyBytes"/>): reading stopped there; what arrived
    /// within the bound was delivered, nothing beyond it.
    /// </summary>
    BodyTooLarge,
}
