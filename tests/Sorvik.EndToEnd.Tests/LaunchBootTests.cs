// The client booted as the executable boots it: the boot scene, the root with its per-build fields, the whole launch
// against a configuration server on loopback and a packaged language table.
using System.Net;
using System.Net.Sockets;
using System.Text;
using Sorvik.App;
using Sorvik.Engine;
using Sorvik.Native;
using Tessaril;

namespace Sorvik.EndToEnd.Tests;

/// <summary>
/// Boots the client inside the test process without the shared fixture. BuildScripts packs a
/// three-file Lua game, the test lays out a data root around it, and ConfigServer answers the
/// configuration query from a background thread. Frames are driven by hand until ProjectManager
/// reports the run state, and the collected log lines serve as evidence for the assertions. The
/// client keeps state in statics, so these are reset before the host is created and again in the
/// finally block.
/// </summary>
public class LaunchBootTests
{
    /// <summary>A tiny game ("Main.lua" with Main, "Logic/Game" answering Game.OnInitOK, "Logic/Network"), built and scrambled.</summary>
    private static void BuildScripts(string source, string output)
    {
        var scripts = new Dictionary<string, string>
        {
            ["Main.lua"] = "function Main() end\n",
            ["Logic/Game.lua"] = "Game = {}\nfunction Game.OnInitOK() Util.OnLuaGameInitOK(Game) end\n",
            ["Logic/Network.lua"] = "Network = {}\n",
        };
        foreach (var (path, text) in scripts)
        {
            var file = Path.Combine(source, "lua", path);
            // Paths such as "Logic/Game.lua" need their folder first, because WriteAllText does
            // not create it.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        // The description sits at the root of the source folder, and its "lua" source names the
        // subfolder the loop above has just filled.
        File.WriteAllText(Path.Combine(source, Sorvik.Content.ContentDescription.FileName),
            "{ \"version\": \"1.0.0\", \"resources\": null, \"lua\": { \"source\": \"lua\" }, \"scramble\": { \"scripts\": true } }");
        // No update tree is built, since the test takes only the streaming assets folder from the
        // output.
        new Sorvik.Content.ContentBuilder(source, new Sorvik.Content.BuildOptions { UpdateTree = false }).Build(output);
    }

    [Fact]
    public void The_booted_client_runs_its_launch_to_the_run_state()
    {
        // Sources, build output, content and client data all live under this one folder, so a
        // single delete at the end clears them.
        var dataRoot = Path.Combine(Path.GetTempPath(), "sorvik-e2e-" + Guid.NewGuid().ToString("N"));
        var errors = new List<string>();
        var steps = new List<string>();
        var all = new List<string>();
        void OnLog(string message, string stack, LogType type)
        {
            if (type is LogType.Error or LogType.Exception) errors.Add(message);
            if (message.StartsWith("launchStep:", StringComparison.Ordinal)) steps.Add(message);
            all.Add(type + " " + message);
        }
        // Packaged content: the manifest bundle and a tiny game's script bundles, built by the content tool.
        BuildScripts(Path.Combine(dataRoot, "source"), Path.Combine(dataRoot, "built"));
        // The built folder becomes the host's ContentRoot. Both paths lie under dataRoot, which
        // keeps the move on one volume, as Directory.Move needs.
        Directory.Move(Path.Combine(dataRoot, "built", Sorvik.Content.ContentBuilder.StreamingAssetsFolder), Path.Combine(dataRoot, "content"));
        Directory.CreateDirectory(Path.Combine(dataRoot, "Resources"));
        // A tab-separated table with one row: its text 初始化 is what the assertion on
        // "launchStep:(120)初始化..." finds again.
        File.WriteAllText(Path.Combine(dataRoot, "Resources", "Language.txt"), "id\tCH\n109\t初始化\n");
        // The packaged version and file list, at the version the configuration announces: nothing to update.
        File.WriteAllText(Path.Combine(dataRoot, "Resources", AppConst.VersionFileName), "1.0.0");
        File.WriteAllText(Path.Combine(dataRoot, "Resources", AppConst.FilesName), "");
        using var config = new ConfigServer();
        AppConst.ResetToDefaults();
        AppConst.WebUrlList = new List<string> { config.BaseUrl };
        ProjectManager.ResetSharedState();
        NativeRuntime.Reset();
        var host = new HeadlessHost(new HostOptions { DataRoot = dataRoot, ContentRoot = Path.Combine(dataRoot, "content") });
        // Subscribed before the boot so that the first step lines are caught too.
        EngineLog.MessageReceived += OnLog;
        try
        {
            var boot = BootScene.Create();
            var root = ClientBoot.Start(boot, BootScene.FindRoot()!);

            // Bundle opens finish on the thread pool: poll frames, bounded by real time.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // The loop ends on the run state or after 20 seconds; the assertion after it tells the
            // two apart and prints the whole log on failure.
            while (!ProjectManager.IsRuning() && watch.Elapsed < TimeSpan.FromSeconds(20))
            {
                host.RunFrames(1);
                Thread.Yield();
            }
            Assert.True(ProjectManager.IsRuning(), string.Join("\n", all));
            host.RunFrames(1);

            Assert.Same(root, ProjectManager.Instance);
            Assert.Equal(EnSDKType.enSDKType_Pelion, root.SDKType);
            // A step repeated or left out changes this count, and 999 has to be the last one
            // logged.
            Assert.Equal(15, steps.Count);
            Assert.StartsWith("launchStep:(999)", steps[^1]);
            Assert.Contains("launchStep:(120)初始化...", steps);
            // Single also fails when the client asks twice. The server has already cut
            // "/server_config" from the recorded path.
            Assert.StartsWith("/info/Android/release?PackageName=", config.Requests.Single());
            // The server sends the address without a final slash, while the client's value must
            // end in one.
            Assert.Equal("http://127.0.0.1:" + config.Port + "/update/", AppConst.UpdateUrl);
            // The packaged content has no login-scene bundle: the step falls back to the packaged scene, and nothing fails.
            Assert.DoesNotContain(errors, e => e.Contains("启动失败!", StringComparison.Ordinal) || e.Contains("LauchStep_Exception", StringComparison.Ordinal));
            Assert.True(root.m_Root_ReLoginReset!.GetComponent<LuaManager>()!.IsStart);
            Assert.NotNull(ProjectManager.m_LuaGame);
            Assert.Equal(ProjectManager.LoginSceneName, SceneManager.ActiveScene.Name);
        }
        finally
        {
            // The event is static, so a handler left behind would go on collecting the messages of
            // later tests.
            EngineLog.MessageReceived -= OnLog;
            // The host goes before the statics are reset, and the folder is deleted last, once the
            // host no longer runs on it.
            host.Dispose();
            ProjectManager.ResetSharedState();
            NativeRuntime.Reset();
            AppConst.ResetToDefaults();
            try { Directory.Delete(dataRoot, true); } catch (IOException) { }
        }
    }

    /// <summary>Answers every request on 127.0.0.1 (a free port) with one accepted configuration; records the paths.</summary>
    private sealed class ConfigServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so the real number is known only after Start.
        /// </summary>
        private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
        private readonly Thread m_Thread;
        public readonly List<string> Requests = new();

        public ConfigServer()
        {
            m_Listener.Start();
            Port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
            // The thread starts last, when the listener runs and Port is set, because Serve uses
            // both. As a background thread it cannot keep the test process alive.
            m_Thread = new Thread(Serve) { IsBackground = true, Name = "config server" };
            m_Thread.Start();
        }

        public int Port { get; }
        public string BaseUrl => "http://127.0.0.1:" + Port + "/server_config";

        private void Serve()
        {
            try
            {
                while (true)
                {
                    using var client = m_Listener.AcceptTcpClient();
                    using var stream = client.GetStream();
                    var head = new StringBuilder();
                    var buffer = new byte[1];
                    // Reads byte by byte up to the blank line that ends an HTTP head; a Read of 0
                    // bytes, when the client has closed, ends the loop as well.
                    while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && stream.Read(buffer, 0, 1) == 1)
                        head.Append((char)buffer[0]);
                    // In "GET /server_config/info/... HTTP/1.1" the second word is the target,
                    // recorded as "/info/...".
                    var target = head.ToString().Split(' ')[1];
                    lock (Requests) Requests.Add(target["/server_config".Length..]);
                    var body = Encoding.UTF8.GetBytes("{\"errorno\":0,\"errormsg\":\"\",\"data\":{\"UpdateUrl\":\"http://127.0.0.1:" + Port + "/update\",\"ResUpdateVersion\":\"1.0.0\",\"ResUpdateFileMd5\":\"0123456789abcdef0123456789abcdef\"}}");
                    // Content-Length counts the encoded bytes of the body, not its characters.
                    // "Connection: close" matches the loop, which takes one request per connection
                    // and then disposes it.
                    var reply = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n");
                    stream.Write(reply);
                    stream.Write(body);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException or InvalidOperationException)
            {
                // Stopped.
            }
        }

        /// <summary>
        /// Stopping the listener makes the waiting AcceptTcpClient throw, which Serve catches, and
        /// so its thread ends.
        /// </summary>
        public void Dispose() => m_Listener.Stop();
    }
}
