// Fixture of the update-run tests: packaged content and an update tree built by the content tool at test time, a bare
// root configured as the server configuration would, the data-directory steps (40, 50, 100, 110) run as the launch
// runs them, and recorders of prompts and progress reports.
using System.Collections;
using Sorvik.Client.Tests.Launch;
using Sorvik.Content;
using Sorvik.Engine;
using Sorvik.Lua.HotFix;
using Tessaril;

namespace Sorvik.Client.Tests.Update;

internal sealed class UpdateRunHost : DownloadHost
{
    public const string OldVersion = "1.0.0";
    public const string NewVersion = "1.0.1";

    public readonly ProjectManager Root;
    public readonly List<Prompt> Prompts = new();
    public readonly List<int> SubSteps = new();
    /// <summary>The update tree's root as the mirrors serve it ("1.0.1/...").</summary>
    public readonly string UpdateRoot;
    public string FilesMd5 = "";
    public int EncrypFileOffset;
    public int EncrypFileAddMaxLen;
    private readonly SceneObject m_RootObject;

    public sealed record Prompt(string Title, string Content, bool IsSingle, Action? Right, Action? Left);

    /// <summary>Files of the old (packaged) and the new (server) content, path to bytes; null for none.</summary>
    public static Dictionary<string, byte[]?> DefaultChanges() => new()
    {
        ["a.txt"] = Bytes(100, 2),          // changed
        ["c.bin"] = Bytes(250000, 3),       // changed, fetched in pieces
        ["new/n.txt"] = Bytes(900, 4),      // added
        ["gone.txt"] = null,                // removed
    };

    public static readonly Dictionary<string, byte[]> OldFiles = new()
    {
        ["a.txt"] = Bytes(100, 1),
        ["b.bin"] = Bytes(5000, 1),
        ["c.bin"] = Bytes(240000, 1),
        ["gone.txt"] = Bytes(10, 1),
    };

    public static byte[] Bytes(int size, int seed)
    {
        var data = new byte[size];
        new Random(seed * 7919 + size).NextBytes(data);
        return data;
    }

    public UpdateRunHost(Dictionary<string, byte[]?>? changes = null, int encrypFileOffset = 0, int encrypFileAddMaxLen = 0,
        NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork)
        : base(network)
    {
        EncrypFileOffset = encrypFileOffset;
        EncrypFileAddMaxLen = encrypFileAddMaxLen;
        BuildContent(OldVersion, OldFiles, PathOf("old"));
        var newFiles = new Dictionary<string, byte[]>(OldFiles);
        foreach (var (path, data) in changes ?? DefaultChanges())
        {
            if (data == null) newFiles.Remove(path);
            else newFiles[path] = data;
        }
        NewFiles = newFiles;
        BuildContent(NewVersion, newFiles, PathOf("new"));
        // The packaged content of the host: the old build's resources and streaming assets.
        CopyTree(PathOf("old", "out", ContentBuilder.ResourcesFolder), PathOf("Resources"));
        CopyTree(PathOf("old", "out", ContentBuilder.StreamingAssetsFolder), PathOf("content"));
        UpdateRoot = PathOf("new", "out", ContentBuilder.UpdateFolder);
        FilesMd5 = UpdateFileScrambler.Md5(File.ReadAllBytes(Path.Combine(UpdateRoot, NewVersion, FileList.FileName)));

        HotFixRegistry.Clear();
        HotFixRegistry.Start();
        LaunchHost.Hook("ProjectManager.ShowPopBox", HotFixFlag.Instead, (_, a) =>
        {
            Prompts.Add(new Prompt((string)a[0]!, (string)a[1]!, (bool)a[2]!, (Action?)a[3], (Action?)a[4]));
            return Array.Empty<object?>();
        });
        LaunchHost.Hook("Tessaril.Util.PostOssWeb_StartProgress", HotFixFlag.Before, (_, a) =>
        {
            SubSteps.Add((int)a[0]!);
            return Array.Empty<object?>();
        });
        LaunchHost.Hook("Tessaril.Util.PostOssWeb", HotFixFlag.Instead, (_, _) => Array.Empty<object?>());

        m_RootObject = new SceneObject("ProjectManager");
        Root = m_RootObject.AddComponent<ProjectManager>();
        Root.Enabled = false;
        Root.m_ResourceManager = m_RootObject.AddComponent<ResourceManager>();
        foreach (var (id, text) in Languages) Root.m_MultiLanguageDict[id] = new Dictionary<string, string> { ["CH"] = text };
        Host.RunFrames(1);
    }

    public Dictionary<string, byte[]> NewFiles { get; }

    private static readonly (int, string)[] Languages =
    {
        (7, "继续"), (13, "下载中:"), (24, "速度:"), (25, "提示"), (27, "重试"), (29, "流量提醒"), (31, "退出"),
        (202, "请求{0}失败：{1}"), (223, "正在写入"), (225, "本次更新{0}，是否继续？"),
    };

    /// <summary>The configuration step 90 would have applied: server version and list digest, mirrors, scrambled copy.</summary>
    public void Configure(params TestMirror[] mirrors)
    {
        ProjectManager.m_Version_Web = NewVersion;
        ProjectManager.m_FilesMd5_Web = FilesMd5;
        AppConst.UpdateUrlList = mirrors.Select(m => m.Url).ToList();
        Root.EncrypFileOffset = EncrypFileOffset;
        Root.EncrypFileAddMaxLen = EncrypFileAddMaxLen;
        Root.EncrypFilePath = EncrypFileOffset > 0 ? "_encrypfile_" + EncrypFileOffset + "_" + EncrypFileAddMaxLen + "/" : "";
    }

    /// <summary>A mirror of the update tree.</summary>
    public TestMirror Mirror() => new(UpdateRoot);

    /// <summary>A mirror address on which nothing listens: every connection is refused.</summary>
    public static string RefusingUrl() => "http://127.0.0.1:" + CoreTools.LoopbackHttpServer.FreePort() + "/";

    /// <summary>Steps 40, 50, 100 and 110 in order, each as the launch runs it; stops at a launch failure.</summary>
    public IEnumerator Steps()
    {
        var steps = new (int, Func<IEnumerator>)[]
        {
            (40, Root.CheckPath), (50, Root.CheckVersionFile), (100, Root.CheckNeedUpdateFiles), (110, Root.UpdateVersion),
        };
        foreach (var (number, step) in steps)
        {
            ProjectManager.m_LaunchStep = new ProjectManager.LaunchStepInfo(null, number, 0);
            yield return new CatchEnumerator(step(), null, Root.OnLuanchException, true);
            if (ProjectManager.m_LaunchError) yield break;
        }
    }

    /// <summary>Starts the steps; <see cref="Finished"/> tells when they have run.</summary>
    public void Start()
    {
        Finished = false;
        Root.StartRoutine(Run());
        IEnumerator Run()
        {
            yield return Steps();
            Finished = true;
        }
    }

    public bool Finished { get; private set; }

    /// <summary>Runs the steps to their end, pressing nothing.</summary>
    public void RunToEnd()
    {
        Start();
        Until(() => Finished, "the update steps end");
    }

    /// <summary>The data directory's file at a list path, or none.</summary>
    public byte[]? DataFile(string rel)
    {
        var path = Util.DataPath + rel;
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>The data directory holds exactly the new content, its list and version, and nothing of the run is left.</summary>
    public void AssertNewContent()
    {
        foreach (var (path, data) in NewFiles)
        {
            var packaged = OldFiles.TryGetValue(path, out var old) && old.AsSpan().SequenceEqual(data);
            // A file the package already holds is served from the package: the data directory needs no copy.
            if (!packaged) Assert.True(data.AsSpan().SequenceEqual(DataFile(path)), path + " is not the new version");
        }
        foreach (var path in OldFiles.Keys.Where(p => !NewFiles.ContainsKey(p))) Assert.Null(DataFile(path));
        Assert.Equal(NewVersion, File.ReadAllText(Util.DataPath + AppConst.VersionFileName));
        Assert.Equal(File.ReadAllText(Path.Combine(UpdateRoot, NewVersion, FileList.FileName)), File.ReadAllText(Util.DataPath + AppConst.FilesName));
        Assert.Equal(NewVersion, ProjectManager.m_Version_Data);
        Assert.False(Directory.Exists(Util.DownloadPath), "the download folder is left");
        Assert.False(Directory.Exists(Util.BackupPath) && Directory.EnumerateFiles(Util.BackupPath, "*", SearchOption.AllDirectories).Any(), "the backup is left");
        Assert.False(File.Exists(Util.DataPath + AppConst.NoUseBackupFlag));
        Assert.False(ProjectManager.m_LaunchError);
    }

    /// <summary>Builds a content folder of plain files with the content tool into DIR/out (scrambled copy K 7, M 16).</summary>
    internal static void BuildContent(string version, Dictionary<string, byte[]> files, string dir)
    {
        var src = Path.Combine(dir, "src");
        Directory.CreateDirectory(src);
        foreach (var (path, data) in files)
        {
            var file = Path.Combine(src, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, data);
        }
        var list = string.Join(", ", files.Keys.Select(k => "\"" + k + "\""));
        File.WriteAllText(Path.Combine(src, ContentDescription.FileName), $$"""
            { "version": "{{version}}", "resources": null, "files": [ {{list}} ],
              "update": { "encrypFileOffset": 7, "encrypFileAddMaxLen": 16, "lowres": null } }
            """);
        new ContentBuilder(src, new BuildOptions { LowresTree = false }).Build(Path.Combine(dir, "out"));
    }

    internal static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    /// <summary>Replaces the server's list text (and the digest the configuration announces).</summary>
    public void SetServerList(string text)
    {
        File.WriteAllText(Path.Combine(UpdateRoot, NewVersion, FileList.FileName), text);
        FilesMd5 = UpdateFileScrambler.Md5(System.Text.Encoding.UTF8.GetBytes(text));
        ProjectManager.m_FilesMd5_Web = FilesMd5;
    }

    public string ServerList => File.ReadAllText(Path.Combine(UpdateRoot, NewVersion, FileList.FileName));

    public override void Dispose()
    {
        HotFixRegistry.Clear();
        HotFixRegistry.Stop();
        UpdateView.Instance = null;
        UpdateManager.Instance = null;
        if (!m_RootObject.IsDestroyed) SceneObject.DestroyImmediate(m_RootObject);
        base.Dispose();
    }
}
