// The development servers on free loopback ports: the configuration they announce, the mirrors' HEAD and byte ranges,
// the signed pre-update text, the telemetry store and the game server's protocol.
using System.Buffers.Binary;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Sorvik.DevServer;

namespace Sorvik.Tools.Tests.DevServer;

public sealed class DevServerTests : IAsyncLifetime
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "sorvik-devserver-" + Guid.NewGuid().ToString("N"));
    private static readonly HttpClient s_Http = new();
    private Sorvik.DevServer.DevServer m_Server = null!;
    private DevSettings m_Settings = null!;

    private string Update => Path.Combine(m_Root, "update");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(Update, "1.0.1", "ui"));
        File.WriteAllText(Path.Combine(Update, "update.json"),
            """{ "version": "1.0.1", "filesMd5": "0123456789abcdef0123456789abcdef", "filesMd5LowRes": "", "encrypFileOffset": 7, "encrypFileAddMaxLen": 16 }""");
        File.WriteAllBytes(Path.Combine(Update, "1.0.1", "ui", "login.gbundle"), Enumerable.Range(0, 200).Select(i => (byte)i).ToArray());
        File.WriteAllText(Path.Combine(m_Root, "secret.txt"), "outside the update folder");
        File.WriteAllText(Path.Combine(m_Root, "PreUpdate.lua"), "\uFEFFreturn '预更新'");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        m_Settings = new DevSettings { PreUpdateSigningKey = key.ExportPkcs8PrivateKeyPem() };
        m_Settings.Configuration["PreLuaName"] = "PreUpdate.lua";
        m_Settings.Configuration["SampleAutoConnect"] = "1";
        m_Settings.Configuration["SocketAddress"] = "localhost";
        m_Server = await Sorvik.DevServer.DevServer.StartAsync(new DevServerOptions
        {
            UpdateRoot = Update,
            PreUpdateFile = Path.Combine(m_Root, "PreUpdate.lua"),
            Settings = m_Settings,
            ConfigPort = 0,
            TelemetryPort = 0,
            GamePort = 0,
            MirrorPorts = [0, 0],
        });
    }

    public async Task DisposeAsync()
    {
        await m_Server.DisposeAsync();
        Directory.Delete(m_Root, true);
    }

    private string Mirror(int i, string path) => $"http://127.0.0.1:{m_Server.MirrorPorts[i]}/{path}";

    [Fact]
    public async Task TheConfigurationNamesTheMirrorsTheUpdateAndTheGameServerWithTheSettingsOnTop()
    {
        string url = m_Server.ConfigUrl + "/info/Android/release?PackageName=com.sorvik.client&VersionID=1.0.0&ResVersion=";
        using HttpResponseMessage answer = await s_Http.PostAsync(url, null);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        Assert.Equal(0, doc.RootElement.GetProperty("errorno").GetInt32());
        JsonElement data = doc.RootElement.GetProperty("data");
        string Key(string k) => data.GetProperty(k).GetString()!;
        Assert.Equal($"http://127.0.0.1:{m_Server.MirrorPorts[0]}", Key("UpdateUrl"));
        Assert.Equal($"http://127.0.0.1:{m_Server.MirrorPorts[1]}", Key("UpdateUrlEx1"));
        Assert.False(data.TryGetProperty("UpdateUrlEx2", out _));
        Assert.Equal("1.0.1", Key("ResUpdateVersion"));
        Assert.Equal("0123456789abcdef0123456789abcdef", Key("ResUpdateFileMd5"));
        Assert.Equal("7", Key("EncrypFileOffset"));
        Assert.Equal("16", Key("EncrypFileAddMaxLen"));
        Assert.Equal(m_Server.Game!.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), Key("SocketPort"));
        Assert.Equal("localhost", Key("SocketAddress"));                       // the settings win
        Assert.Equal("PreUpdate.lua", Key("PreLuaName"));
        Assert.Equal(Key("UpdateUrl"), Key("OriginalUpdateUrl"));              // the other edition reads the same
        Assert.False(data.TryGetProperty("OriginalNeedUpdateApp", out _));
        Assert.Equal([url[url.IndexOf("/server_config", StringComparison.Ordinal)..]], m_Server.Config!.Queries);

        m_Server.SetConfiguration("NeedUpdateApp", "1");
        Assert.Equal("1", m_Server.Configuration()["NeedUpdateApp"]);
        m_Server.SetConfiguration("NeedUpdateApp", null);
        Assert.False(m_Server.Configuration().ContainsKey("NeedUpdateApp"));
        using HttpResponseMessage wrong = await s_Http.PostAsync(m_Server.ConfigUrl + "/other", null);
        Assert.Equal(HttpStatusCode.NotFound, wrong.StatusCode);
    }

    [Fact]
    public async Task BothMirrorsServeTheUpdateFolderWithHeadAndByteRangesAndNothingOutsideIt()
    {
        byte[] whole = File.ReadAllBytes(Path.Combine(Update, "1.0.1", "ui", "login.gbundle"));
        foreach (int i in new[] { 0, 1 })
        {
            Assert.Equal(whole, await s_Http.GetByteArrayAsync(Mirror(i, "1.0.1/ui/login.gbundle")));

            using var head = new HttpRequestMessage(HttpMethod.Head, Mirror(i, "1.0.1/ui/login.gbundle"));
            using HttpResponseMessage h = await s_Http.SendAsync(head);
            Assert.Equal(HttpStatusCode.OK, h.StatusCode);
            Assert.Equal(200, h.Content.Headers.ContentLength);
            Assert.Empty(await h.Content.ReadAsByteArrayAsync());

            using var piece = new HttpRequestMessage(HttpMethod.Get, Mirror(i, "1.0.1/ui/login.gbundle"));
            piece.Headers.Range = new RangeHeaderValue(50, 99);
            using HttpResponseMessage p = await s_Http.SendAsync(piece);
            Assert.Equal(HttpStatusCode.PartialContent, p.StatusCode);
            Assert.Equal(whole[50..100], await p.Content.ReadAsByteArrayAsync());
        }
        foreach (string path in new[] { "secret.txt", "..%2Fsecret.txt", "1.0.1/../../secret.txt", "1.0.1/absent.gbundle" })
        {
            using HttpResponseMessage r = await s_Http.GetAsync(Mirror(0, path));
            Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        }
        Assert.Equal(m_Server.MirrorPorts.Order(), m_Server.Mirror!.Requests.Select(r => r.Port).Distinct().Order());
        Assert.Contains(m_Server.Mirror.Requests, r => r.Method == "GET" && r.Range == "bytes=50-99");
    }

    [Fact]
    public async Task ThePreUpdateTextIsServedWithASignatureOfItsTextWithoutByteOrderMark()
    {
        byte[] text = await s_Http.GetByteArrayAsync(Mirror(1, "PreUpdate.lua"));
        Assert.Equal("return '预更新'", Encoding.UTF8.GetString(text));
        byte[] signature = Convert.FromBase64String(await s_Http.GetStringAsync(Mirror(0, "PreUpdate.lua.sig")));
        using var key = ECDsa.Create();
        key.ImportFromPem(m_Settings.PreUpdateSigningKey);
        Assert.True(key.VerifyData(text, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

        // Without the text's file the configuration does not name it.
        var options = new DevServerOptions { UpdateRoot = Update, Settings = m_Settings, ConfigPort = 0, TelemetryPort = -1, GamePort = -1, MirrorPorts = [0] };
        await using var bare = await Sorvik.DevServer.DevServer.StartAsync(options);
        Assert.False(bare.Configuration().ContainsKey("PreLuaName"));
        Assert.False(bare.Configuration().ContainsKey("SocketPort"));
    }

    [Fact]
    public async Task WithoutAKeyInItsSettingsTheServerMakesItsOwnOnceAndWritesThePublicHalfForTheClient()
    {
        string keyFile = Path.Combine(m_Root, "out", SigningKeyFile.FileName);
        var settings = new DevSettings();
        settings.Configuration["PreLuaName"] = "PreUpdate.lua";
        DevServerOptions Options(DevSettings s) => new()
        {
            UpdateRoot = Update, PreUpdateFile = Path.Combine(m_Root, "PreUpdate.lua"), Settings = s, SigningKeyFile = keyFile,
            ConfigPort = -1, TelemetryPort = -1, GamePort = -1, MirrorPorts = [0],
        };
        string firstKey;
        await using (var first = await Sorvik.DevServer.DevServer.StartAsync(Options(settings)))
        {
            Assert.True(File.Exists(keyFile));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
            firstKey = File.ReadAllText(keyFile);
            string publicKey = File.ReadAllText(SigningKeyFile.PublicPath(keyFile)).Trim();
            byte[] text = await s_Http.GetByteArrayAsync($"http://127.0.0.1:{first.MirrorPorts[0]}/PreUpdate.lua");
            byte[] signature = Convert.FromBase64String(await s_Http.GetStringAsync($"http://127.0.0.1:{first.MirrorPorts[0]}/PreUpdate.lua.sig"));
            using var client = ECDsa.Create();
            client.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
            Assert.True(client.VerifyData(text, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
        }
        // The next run keeps the key it made; a file that holds no private key is refused with its name.
        var again = new DevSettings();
        again.Configuration["PreLuaName"] = "PreUpdate.lua";
        await using (await Sorvik.DevServer.DevServer.StartAsync(Options(again)))
            Assert.Equal(firstKey, File.ReadAllText(keyFile));
        File.WriteAllText(keyFile, "not a key");
        var broken = new DevSettings();
        broken.Configuration["PreLuaName"] = "PreUpdate.lua";
        var e = await Assert.ThrowsAsync<InvalidDataException>(() => Sorvik.DevServer.DevServer.StartAsync(Options(broken)));
        Assert.Contains(keyFile, e.Message);
    }

    [Fact]
    public async Task TelemetryKeepsEveryFormWithItsFieldsInOrderAndShowsThemAsAPage()
    {
        string url = $"http://127.0.0.1:{m_Server.TelemetryPort}/app_log";
        using var form = new MultipartFormDataContent();
        foreach (var (name, value) in new[] { ("action", "LauchStep"), ("设备ID", "设备-1"), ("Step", "30"), ("SubStep", "0") })
            form.Add(new StringContent(value), name);
        form.Add(new ByteArrayContent(new byte[10]), "jpg", "shot.jpg");
        using HttpResponseMessage posted = await s_Http.PostAsync(url, form);
        Assert.Equal(HttpStatusCode.OK, posted.StatusCode);

        TelemetryPost post = Assert.Single(m_Server.Telemetry!.Posts);
        Assert.Equal("LauchStep", post.Action);
        Assert.Equal(["action", "设备ID", "Step", "SubStep"], post.Fields.Select(f => f.Key));
        Assert.Equal("设备-1", post["设备ID"]);
        Assert.Equal(10, post.Files.Single().Value);
        string page = await s_Http.GetStringAsync(url);
        Assert.StartsWith("telemetry posts received: 1\n", page);
        Assert.Contains("LauchStep 设备ID=设备-1 Step=30 SubStep=0 jpg=<10 bytes>", page);
        using HttpResponseMessage notForm = await s_Http.PostAsync(url, new StringContent("x"));
        Assert.Equal(HttpStatusCode.BadRequest, notForm.StatusCode);
    }

    [Fact]
    public async Task TheGameServerWelcomesAndAnswersRequestsByNameWithTheirIds()
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, m_Server.Game!.Port);
        NetworkStream stream = client.GetStream();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        async Task<ServerMessage> Next() => ServerMessage.Parse((await GameFrame.ReadAsync(stream, timeout.Token))!);

        ServerMessage welcome = await Next();
        Assert.Equal((GameServer.WelcomeName, (ushort)0, (ushort)1), (welcome.Name, welcome.RequestId, welcome.ServerMessageId));

        // Two requests and a frame too short for its fields in one write, as the client batches them.
        byte[] batch = [.. GameFrame.Wrap(new GameRequest("Login.Hello", 7, Encoding.UTF8.GetBytes("小明")).ToBody()),
            .. GameFrame.Wrap([9, 0, 1]),
            .. GameFrame.Wrap(new GameRequest("Bag.Open", 8, []).ToBody())];
        await stream.WriteAsync(batch, timeout.Token);
        ServerMessage hello = await Next(), unknown = await Next();
        Assert.Equal(("Login.OnHello", (ushort)7, (ushort)2), (hello.Name, hello.RequestId, hello.ServerMessageId));
        Assert.Contains("小明", hello.Text);
        Assert.Equal((GameServer.ErrorName, (ushort)8), (unknown.Name, unknown.RequestId));
        Assert.Equal(["Login.Hello", "Bag.Open"], m_Server.Game.Received.Select(r => r.FunctionName));

        // The body layout, byte for byte: 32-bit name length, name, request id, server message id, 32-bit text length, text.
        byte[] body = new ServerMessage("A.b", 3, 4, "hi").ToBody();
        Assert.Equal(new byte[] { 3, 0, 0, 0, (byte)'A', (byte)'.', (byte)'b', 3, 0, 4, 0, 2, 0, 0, 0, (byte)'h', (byte)'i' }, body);
        Assert.Equal(5, BinaryPrimitives.ReadUInt16LittleEndian(GameFrame.Wrap(new byte[5])));
    }
}
