// Script bundles for the script-host tests, built at test time by the content tool from Lua sources given here.
using System.Security.Cryptography;
using System.Text;
using Sorvik.Content;

namespace Sorvik.Client.Tests.Script;

/// <summary>
/// One content build: the packaged-content tree ("StreamingAssets" with the manifest bundle and the script bundles of
/// both sets). Builds of the same sources and settings are made once per test run and copied for each test.
/// </summary>
internal static class ScriptContent
{
    /// <summary>The sample game's start: "Main.lua" with Main, then "Logic/Game" and "Logic/Network", each noting its run.</summary>
    public static readonly IReadOnlyDictionary<string, string> Game = new Dictionary<string, string>
    {
        ["Main.lua"] = "order = { 'Main.lua' }\nfunction Main() order[#order + 1] = 'Main' end\n",
        ["Logic/Game.lua"] = "order[#order + 1] = 'Logic/Game'\nGame = {}\nfunction Game.Twice(x) return x * 2 end\n",
        ["Logic/Network.lua"] = "order[#order + 1] = 'Logic/Network'\nNetwork = {}\n",
        ["engine/core.lua"] = "return { engine = true }\n",
        ["data_cfg/hero.lua"] = "return { hp = 10 }\n",
    };

    private static readonly Dictionary<string, string> s_Built = new(StringComparer.Ordinal);

    static ScriptContent() => AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveBuilds();

    private static void RemoveBuilds()
    {
        lock (s_Built)
        {
            foreach (string tree in s_Built.Values)
            {
                try { Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(tree)!)!, true); }
                catch (IOException) { }
            }
            s_Built.Clear();
        }
    }

    /// <summary>
    /// The packaged-content tree of the scripts (relative path to source), scrambled with the given settings when
    /// <paramref name="scramble"/> is set ("keys" and "split" of the description; none: not scrambled). The folder is
    /// shared: copy it before changing anything in it.
    /// </summary>
    public static string Build(IReadOnlyDictionary<string, string> scripts, string? scramble = null, bool singleBundle = false)
    {
        var key = new StringBuilder().Append(scramble).Append('|').Append(singleBundle);
        foreach (var (path, source) in scripts.OrderBy(kv => kv.Key, StringComparer.Ordinal)) key.Append('|').Append(path).Append('=').Append(source);
        string id = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key.ToString())))[..16];
        lock (s_Built)
        {
            if (s_Built.TryGetValue(id, out var built) && Directory.Exists(built)) return built;
            string root = Path.Combine(Path.GetTempPath(), "sorvik-scripts-" + Environment.ProcessId + "-" + id);
            if (Directory.Exists(root)) Directory.Delete(root, true);
            foreach (var (path, source) in scripts)
            {
                string file = Path.Combine(root, "content", "lua", path);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, source);
            }
            string scrambleJson = scramble == null ? "" : ",\n  \"scramble\": { \"scripts\": true, \"sign\": \"QX!\", " + scramble + " }";
            File.WriteAllText(Path.Combine(root, "content", ContentDescription.FileName),
                "{\n  \"version\": \"1.0.0\",\n  \"resources\": null,\n  \"lua\": { \"source\": \"lua\", \"singleBundle\": "
                + (singleBundle ? "true" : "false") + " }" + scrambleJson + "\n}\n");
            var result = new ContentBuilder(Path.Combine(root, "content"), new BuildOptions { UpdateTree = false })
                .Build(Path.Combine(root, "out"));
            s_Built[id] = result.StreamingAssetsPath;
            return result.StreamingAssetsPath;
        }
    }

    /// <summary>Copies a built tree into <paramref name="target"/> (created when missing).</summary>
    public static void CopyTo(string tree, string target)
    {
        foreach (string file in Directory.EnumerateFiles(tree, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(target, Path.GetRelativePath(tree, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
    }
}
