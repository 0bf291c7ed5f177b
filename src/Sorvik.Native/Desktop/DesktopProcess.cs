// Operating-system seams of the desktop edition: the command line, starting the client again, the app model id, interfaces.
using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using Sorvik.Engine;

namespace Sorvik.Native;

/// <summary>
/// What the shell asks of the desktop operating system, each replaceable by tests. Starting the client's own
/// executable passes arguments as a list (never through a shell), so no argument text can become a command.
/// Main thread.
/// </summary>
public static partial class DesktopProcess
{
    private static readonly List<IReadOnlyList<string>> s_Started = new();
    private static string[]? s_CommandLine;

    /// <summary>The process's command-line elements; element 0 is the executable. Tests set their own.</summary>
    public static string[] CommandLine
    {
        get => s_CommandLine ?? Environment.GetCommandLineArgs();
        set => s_CommandLine = value;
    }

    /// <summary>Replaces the real start of a new client process (tests); answer whether it started.</summary>
    public static Func<IReadOnlyList<string>, bool>? Launcher { get; set; }

    /// <summary>The argument lists of every client process started, in order.</summary>
    public static IReadOnlyList<IReadOnlyList<string>> Started => s_Started;

    /// <summary>The explicit application user-model id set last, or none.</summary>
    public static string? AppUserModelId { get; private set; }

    /// <summary>Replaces the machine's network interfaces (tests).</summary>
    public static Func<IReadOnlyList<HostInterface>>? InterfaceSource { get; set; }

    /// <summary>Starts a new process of the client's own executable with these arguments; false when it cannot start.</summary>
    public static bool StartSelf(IReadOnlyList<string> args)
    {
        s_Started.Add(args.ToArray());
        if (Launcher != null) return Launcher(args);
        try
        {
            var (file, prefix) = SelfCommand();
            var psi = new ProcessStartInfo(file) { UseShellExecute = false };
            foreach (var p in prefix) psi.ArgumentList.Add(p);
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var process = Process.Start(psi);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            EngineLog.Error("could not start the client again: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// The restart of the native layer: this process quits at the end of the frame, and once its host is closed the
    /// program replaces its own image by a fresh start of the same command line (<see cref="ReplaceWithFreshStart"/>),
    /// so the restarted client keeps the process, its parent, its terminal and its time limits. The delay (seconds on the
    /// device) is not waited for here.
    /// </summary>
    public static void Restart(int delay)
    {
        _ = delay;
        RestartPending = true;
        Application.Quit();
    }

    /// <summary>Set by <see cref="Restart"/>: the program should start afresh once its frame loop has ended.</summary>
    public static bool RestartPending { get; private set; }

    /// <summary>Replaces the real re-execution (tests); receives the executable and the whole argument vector.</summary>
    public static Action<string, string[]>? Replacer { get; set; }

    /// <summary>
    /// Runs this process's own command line again in place of the current image (same process id): the executable
    /// from /proc/self/exe and the arguments from /proc/self/cmdline, the environment as it is. Returns only on failure,
    /// with the reason.
    /// </summary>
    public static string ReplaceWithFreshStart()
    {
        RestartPending = false;
        string exe, cmdline;
        try
        {
            exe = Environment.ProcessPath ?? throw new IOException("the process has no executable path");
            cmdline = File.ReadAllText("/proc/self/cmdline");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "the command line cannot be read: " + e.Message;
        }
        string[] argv = cmdline.TrimEnd('\0').Split('\0');
        if (Replacer != null)
        {
            Replacer(exe, argv);
            return "";
        }
#pragma warning disable RS0030 // what the process wrote must reach the terminal before exec replaces it
        Console.Out.Flush();
        Console.Error.Flush();
#pragma warning restore RS0030
        var handles = new List<IntPtr>();
        try
        {
            IntPtr[] vector = new IntPtr[argv.Length + 1];
            for (int i = 0; i < argv.Length; i++) handles.Add(vector[i] = Marshal.StringToCoTaskMemUTF8(argv[i]));
            execv(exe, vector);
            return "exec failed: error " + Marshal.GetLastPInvokeError();
        }
        finally
        {
            foreach (var h in handles) Marshal.FreeCoTaskMem(h);
        }
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int execv(string path, IntPtr[] argv);

    /// <summary>The executable and the arguments before the client's own (the runtime host needs the program's path).</summary>
    public static (string File, string[] Prefix) SelfCommand()
    {
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("the process has no executable path");
        var name = Path.GetFileNameWithoutExtension(exe);
        if (string.Equals(name, "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            var program = Environment.GetCommandLineArgs()[0];
            return (exe, new[] { "exec", program });
        }
        return (exe, Array.Empty<string>());
    }

    /// <summary>Sets the process's explicit application user-model id (only Windows has one; elsewhere it is kept here).</summary>
    public static void SetAppUserModelId(string id)
    {
        AppUserModelId = id;
        if (OperatingSystem.IsWindows() && Launcher == null)
        {
            int hr = SetCurrentProcessExplicitAppUserModelID(id);
            if (hr != 0) EngineLog.Warning("SetCurrentProcessExplicitAppUserModelID failed: 0x" + hr.ToString("X8"));
        }
    }

    /// <summary>The machine's network interfaces in the system's order.</summary>
    public static IReadOnlyList<HostInterface> NetworkInterfaces()
    {
        if (InterfaceSource != null) return InterfaceSource();
        var result = new List<HostInterface>();
        foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
        {
            bool v4 = ni.Supports(NetworkInterfaceComponent.IPv4);
            result.Add(new HostInterface(ni.Name, v4, ni.GetIPProperties().UnicastAddresses.Select(u => u.Address).ToArray()));
        }
        return result;
    }

    /// <summary>Forgets overrides and records (tests).</summary>
    public static void Reset()
    {
        s_CommandLine = null;
        Launcher = null;
        InterfaceSource = null;
        AppUserModelId = null;
        Replacer = null;
        RestartPending = false;
        s_Started.Clear();
    }

    [LibraryImport("shell32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int SetCurrentProcessExplicitAppUserModelID(string appId);
}
