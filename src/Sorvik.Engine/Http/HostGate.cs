// Per-server admission of HTTP calls, with a limit that can change while calls run.
namespace Sorvik.Engine;

/// <summary>
/// At most <see cref="Limit"/> calls per server key run at once; the others wait in order of arrival. Raising the
/// limit admits waiters at once; lowering it lets running calls finish and admits no new one until the count is
/// below the new limit. Thread-safe.
/// </summary>
internal sealed class HostGate
{
    private readonly object m_Lock = new();
    private readonly Dictionary<string, Host> m_Hosts = new(StringComparer.Ordinal);
    private int m_Limit;

    public HostGate(int limit) => m_Limit = Math.Max(1, limit);

    public int Limit
    {
        get { lock (m_Lock) return m_Limit; }
        set
        {
            lock (m_Lock)
            {
                m_Limit = Math.Max(1, value);
                foreach (var host in m_Hosts.Values) Admit(host);
            }
        }
    }

    /// <summary>Calls of that server running now.</summary>
    public int RunningFor(string key)
    {
        lock (m_Lock) return m_Hosts.TryGetValue(key, out var h) ? h.Running : 0;
    }

    /// <summary>Calls of that server waiting for a slot.</summary>
    public int WaitingFor(string key)
    {
        lock (m_Lock) return m_Hosts.TryGetValue(key, out var h) ? h.Waiters.Count : 0;
    }

    /// <summary>Waits for a slot of the server; dispose the result to free it. Cancellation removes the waiter.</summary>
    public async Task<IDisposable> EnterAsync(string key, CancellationToken cancel)
    {
        TaskCompletionSource tcs;
        LinkedListNode<TaskCompletionSource> node;
        Host host;
        lock (m_Lock)
        {
            host = GetHost(key);
            if (host.Waiters.Count == 0 && host.Running < m_Limit)
            {
                host.Running++;
                return new Slot(this, key);
            }
            tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            node = host.Waiters.AddLast(tcs);
        }
        using (cancel.Register(() =>
        {
            lock (m_Lock)
            {
                if (node.List == null) return; // admitted already: the caller frees the slot
                host.Waiters.Remove(node);
                Forget(key, host);
            }
            tcs.TrySetCanceled(cancel);
        }))
        {
            await tcs.Task.ConfigureAwait(false);
        }
        return new Slot(this, key);
    }

    private void Exit(string key)
    {
        lock (m_Lock)
        {
            if (!m_Hosts.TryGetValue(key, out var host)) return;
            host.Running--;
            Admit(host);
            Forget(key, host);
        }
    }

    // Under the lock.
    private void Admit(Host host)
    {
        while (host.Running < m_Limit && host.Waiters.First is { } first)
        {
            host.Waiters.RemoveFirst();
            host.Running++;
            first.Value.TrySetResult();
        }
    }

    private Host GetHost(string key)
    {
        if (!m_Hosts.TryGetValue(key, out var host)) m_Hosts[key] = host = new Host();
        return host;
    }

    private void Forget(string key, Host host)
    {
        if (host.Running == 0 && host.Waiters.Count == 0) m_Hosts.Remove(key);
    }

    private sealed class Host
    {
        public int Running;
        public readonly LinkedList<TaskCompletionSource> Waiters = new();
    }

    private sealed class Slot : IDisposable
    {
        private HostGate? m_Gate;
        private readonly string m_Key;

        public Slot(HostGate gate, string key)
        {
            m_Gate = gate;
            m_Key = key;
        }

        public void Dispose() => Interlocked.Exchange(ref m_Gate, null)?.Exit(m_Key);
    }
}
