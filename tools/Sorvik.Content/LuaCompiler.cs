// Compiles Lua sources to LuaJIT bytecode with the system's `luajit -b`, several files at once.
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Sorvik.Content;

/// <summary>
/// Runs <c>luajit -b</c> on each script. The installed LuaJIT is a GC64 build and can only write GC64 bytecode (header
/// flag 0x08); there is no way to emit the other mode, so the 32-bit script set carries the same bytecode as the 64-bit
/// set. The compiler's output varies from run to run (see <see cref="BytecodeNormaliser"/>), so every result is normalised.
/// Scripts are compiled from the source root so their chunk names are their relative paths ("@Logic/Game.lua").
/// </summary>
public sealed class LuaCompiler
{
    public LuaCompiler(string luajit = "luajit", bool keepDebugInfo = true)
    {
        Luajit = luajit;
        KeepDebugInfo = keepDebugInfo;
    }

    /// <summary>The compiler command (on PATH or a full path).</summary>
    public string Luajit { get; }

    /// <summary>Keep line information (<c>-g</c>) so script errors name their lines; off strips it.</summary>
    public bool KeepDebugInfo { get; }

    /// <summary>Compiles one script; throws <see cref="InvalidOperationException"/> with the compiler's message on failure.</summary>
    public byte[] Compile(string sourceRoot, string relativePath)
    {
        string output = Path.Combine(Path.GetTempPath(), $"sorvik-luac-{Environment.ProcessId}-{Guid.NewGuid():N}.raw");
        try
        {
            var psi = new ProcessStartInfo(Luajit)
            {
                WorkingDirectory = sourceRoot,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-b");
            if (KeepDebugInfo)
                psi.ArgumentList.Add("-g");
            psi.ArgumentList.Add(relativePath.Replace('\\', '/'));
            psi.ArgumentList.Add(output);
            using Process p = Process.Start(psi) ?? throw new InvalidOperationException($"cannot start {Luajit}");
            string err = p.StandardError.ReadToEnd();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
                throw new InvalidOperationException($"luajit could not compile {relativePath}: {err.Trim()}");
            byte[] bytes = File.ReadAllBytes(output);
            if (bytes.Length < 4 || bytes[0] != 0x1B || bytes[1] != 0x4C || bytes[2] != 0x4A)
                throw new InvalidOperationException($"luajit wrote no bytecode for {relativePath}");
            return BytecodeNormaliser.Normalise(bytes);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"cannot run {Luajit} (is the luajit package installed?): {e.Message}");
        }
        finally
        {
            if (File.Exists(output))
                File.Delete(output);
        }
    }

    /// <summary>Compiles many scripts in parallel; the result maps each relative path to its bytecode.</summary>
    public IReadOnlyDictionary<string, byte[]> CompileAll(string sourceRoot, IEnumerable<string> relativePaths)
    {
        var result = new ConcurrentDictionary<string, byte[]>(StringComparer.Ordinal);
        var errors = new ConcurrentBag<string>();
        Parallel.ForEach(relativePaths, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, rel =>
        {
            try
            {
                result[rel] = Compile(sourceRoot, rel);
            }
            catch (InvalidOperationException e)
            {
                errors.Add(e.Message);
            }
        });
        if (!errors.IsEmpty)
            throw new InvalidOperationException(string.Join(Environment.NewLine, errors.OrderBy(e => e, StringComparer.Ordinal)));
        return result;
    }
}
