// No private key is kept in the repository: whoever holds one could sign texts that a client trusting its public half
// runs. Development and test keys are made where they are used.
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Sorvik.Client.Tests.Launch;

public class NoPrivateKeyTests
{
    [SkippableFact]
    public void No_tracked_file_holds_a_private_key()
    {
        var repo = RepositoryRoot();
        Skip.If(repo == null, "not run from a git checkout");
        // A PEM block of any private key type, and the base64 head of a bare PKCS#8 P-256 key (made here, so that this
        // file does not hold one itself).
        var pem = new Regex("-----BEGIN [A-Z0-9 ]*PRIVATE KEY-----", RegexOptions.CultureInvariant);
        using var sample = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pkcs8Head = Convert.ToBase64String(sample.ExportPkcs8PrivateKey()[..36]);

        var files = TrackedFiles(repo!);
        Assert.NotEmpty(files);
        var found = new List<string>();
        foreach (var file in files)
        {
            var path = Path.Combine(repo!, file);
            if (!File.Exists(path)) continue;
            var text = Encoding.Latin1.GetString(File.ReadAllBytes(path));
            if (pem.IsMatch(text) || text.Contains(pkcs8Head, StringComparison.Ordinal)) found.Add(file);
        }
        Assert.True(found.Count == 0, "private keys in tracked files: " + string.Join(", ", found));
    }

    /// <summary>The checkout above the test's own folder (".git" is a folder, or a file in a worktree), or null.</summary>
    private static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, ".git")) || File.Exists(Path.Combine(dir.FullName, ".git")))
                return dir.FullName;
        }

        return null;
    }

    private static List<string> TrackedFiles(string repo)
    {
        var psi = new ProcessStartInfo("git") { RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = repo };
        foreach (var a in new[] { "ls-files", "-z" }) psi.ArgumentList.Add(a);
        using var git = Process.Start(psi)!;
        var output = git.StandardOutput.ReadToEnd();
        git.WaitForExit();
        Assert.Equal(0, git.ExitCode);
        return output.Split('\0', StringSplitOptions.RemoveEmptyEntries).ToList();
    }
}
