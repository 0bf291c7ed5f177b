// One network interface of the machine as the desktop seam reports it.
namespace Sorvik.Native;

/// <summary>Name, whether it supports IPv4, and its unicast addresses in the system's order.</summary>
public sealed record HostInterface(string Name, bool SupportsIPv4, IReadOnlyList<System.Net.IPAddress> UnicastAddresses);
