// Information about the device the client runs on, read once from the system.
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Sorvik.Engine;

/// <summary>
/// Answers hardware and system queries from Linux's /proc, /sys and machine-id files, falling back
/// to .NET runtime values or fixed text when a file gives nothing. The device id, processor name
/// and memory size are computed on first use and kept in static fields for the life of the process;
/// the other properties are evaluated on each access. Missing or unreadable files lead to the
/// fallback instead of an exception.
/// </summary>
public static class SystemInfo
{
    private static string? s_DeviceId;
    private static string? s_ProcessorType;
    /// <summary>
    /// -1 means not read yet, so a computed 0 still counts as cached.
    /// </summary>
    private static int s_MemoryMb = -1;

    /// <summary>Stable per machine: a hash of the machine id (the id itself is never exposed).</summary>
    public static string DeviceUniqueIdentifier => s_DeviceId ??= ComputeDeviceId();

    public static string DeviceModel => ReadFirstLine("/sys/devices/virtual/dmi/id/product_name") ?? "PC";
    public static string DeviceName => Environment.MachineName;
    public static string OperatingSystem => RuntimeInformation.OSDescription;
    public static int ProcessorCount => Environment.ProcessorCount;
    public static string ProcessorType => s_ProcessorType ??= ReadCpuModel();
    public static bool Is64BitProcess => Environment.Is64BitProcess;

    /// <summary>Physical memory in megabytes.</summary>
    public static int SystemMemorySize => s_MemoryMb >= 0 ? s_MemoryMb : (s_MemoryMb = ReadMemoryMb());

    public static string GraphicsDeviceName => EngineHost.Current?.GraphicsDeviceName ?? "none";

    /// <summary>Graphics memory in megabytes (not known on software rendering: 0).</summary>
    public static int GraphicsMemorySize => 0;

    private static string ComputeDeviceId()
    {
        // The first source that yields text wins. Changing this order or the prefix below changes
        // the id of existing machines.
        string seed = ReadFirstLine("/etc/machine-id") ?? ReadFirstLine("/var/lib/dbus/machine-id") ?? Environment.MachineName;
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes("sorvik-device:" + seed));
        // The first 20 of the 32 hash bytes give 40 lowercase hex characters.
        return Convert.ToHexString(hash, 0, 20).ToLowerInvariant();
    }

    private static string ReadCpuModel()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                // The first matching entry ends the search, so "model name : ABC" returns "ABC".
                if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':') is int i and > 0)
                    return line[(i + 1)..].Trim();
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    private static int ReadMemoryMb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // The value is in kB: "MemTotal: 16384000 kB" splits into three parts and gives
                // 16000.
                if (parts.Length >= 2 && long.TryParse(parts[1], out long kb)) return (int)(kb / 1024);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        // Reached when no line parsed; this is the memory available to the garbage collector,
        // which a container limit can lower.
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    /// <summary>
    /// A blank first line also gives null, so callers can chain fallbacks with ??.
    /// </summary>
    private static string? ReadFirstLine(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            string? line = File.ReadLines(path).FirstOrDefault()?.Trim();
            return string.IsNullOrEmpty(line) ? null : line;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
