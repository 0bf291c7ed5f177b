// The net-message recorder: file names by phase, direction, stamp and ids; ignored names; phase switches; server
// names kept inside their folder; and recording from the dispatcher while the switch is on.
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Net;

/// <summary>
/// Drives the static recorder and checks the files it leaves under a temporary data root. The tests
/// call RecordClientMsg and RecordServerMsg directly or go through NetworkManager, then compare the
/// sorted result of Files with the expected names. The recorder keeps its phase, task, annotation
/// and last stamps in static fields, so the constructor resets them and sets the clock before a
/// test runs.
/// </summary>
public sealed class RecordNetMsgTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("sorvik-rec-").FullName;
    private readonly HeadlessHost m_Host;

    public RecordNetMsgTests()
    {
        m_Host = new HeadlessHost(new HostOptions { DataRoot = m_Root });
        RecordNetMsg.curPath = "1_Login";
        RecordNetMsg.curTaskID = 0;
        RecordNetMsg.HaveEnterGame = false;
        RecordNetMsg.curServerMsg = null;
        RecordNetMsg.lastClientTime = RecordNetMsg.lastServerTime = 0;
        // The host clock stands at 2.5 seconds, which gives a first record the stamp 2500.
        m_Host.Clock.Advance(2.5);
    }

    public void Dispose()
    {
        // The switch is static too, so it must go off here or later tests would record. The folder
        // is deleted last, once the host is gone.
        AppConst.TestRecordNetMsg = false;
        m_Host.Dispose();
        Directory.Delete(m_Root, true);
    }

    private static string Dir => Util.DataPath + "RecordNetMsg/";

    /// <summary>
    /// Relative paths with forward slashes in ordinal order, so results compare directly with
    /// literal lists. A missing folder gives an empty array.
    /// </summary>
    private static string[] Files() =>
        Directory.Exists(Dir)
            ? Directory.GetFiles(Dir, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(Dir, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray()
            : [];

    private static void Server(string name, ushort requestId = 0, ushort serverMsgId = 0, byte[]? payload = null) =>
        RecordNetMsg.RecordServerMsg(new ByteBuffer(TestGameServer.ServerBody(name, requestId, serverMsgId, payload ?? [])));

    [Fact]
    public void ClientRecordsGetStrictlyRisingStampsAndIgnoredNamesWriteNothing()
    {
        RecordNetMsg.RecordClientMsg("OnReqLogin", [1, 2], 5, 2, false);
        RecordNetMsg.RecordClientMsg("OnReqLogin", [3], 6, 0, false);
        RecordNetMsg.RecordClientMsg("OnReqVerify", [9], 7, 0, false);
        // The clock does not move between the calls, so the second stamp is pushed from 2500 to
        // 2501. The third call leaves no file.
        Assert.Equal(new[] { "1_Login/ClientMsg/2500#5#2#OnReqLogin", "1_Login/ClientMsg/2501#6#0#OnReqLogin" }, Files());
        Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(Dir + "1_Login/ClientMsg/2500#5#2#OnReqLogin"));
    }

    [Fact]
    public void ServerRecordsFollowTheLoginPhasesAndKeepTheirNamesInsideTheFolder()
    {
        Server("LoginPart.OnResVerify", 1, 0, [1]);
        Server("LoginPart.OnResCreatePlayer", 0, 4, [2]);
        // The task id does not take effect at once: the next two records still go to 3_EnterGame,
        // and Task_12 starts only after OnResModuleDataLoginEnd.
        RecordNetMsg.SetTaskID(12);
        Server("LoginPart.OnResLoginDataBegin");
        RecordNetMsg.SetServerMsgType("bag");
        Server("LoginPart.OnResModuleDataLoginEnd");
        // Clears the "bag" annotation, so the next file name ends in a bare #.
        RecordNetMsg.OnPreRecordServerMsg();
        // Both kinds of slash become underscores, which leaves the dots harmless inside one file
        // name.
        Server("Bag/../..\\Part.OnX", 0, 0, [3]);
        Server("GlobalPart.OnResServerTime");

        Assert.Equal(new[]
        {
            "1_Login/ServerMsg/2500#0#1#LoginPart.OnResVerify#",
            "2_CreatePlayer/ServerMsg/2501#4#0#LoginPart.OnResCreatePlayer#",
            "3_EnterGame/ServerMsg/2502#0#0#LoginPart.OnResLoginDataBegin#",
            "3_EnterGame/ServerMsg/2503#0#0#LoginPart.OnResModuleDataLoginEnd#bag",
            "Task_12/ServerMsg/2504#0#0#Bag_.._.._Part.OnX#",
        }, Files());
        Assert.Equal(new byte[] { 3 }, File.ReadAllBytes(Dir + "Task_12/ServerMsg/2504#0#0#Bag_.._.._Part.OnX#"));
    }

    [Fact]
    public void WithoutATaskThePlayPhaseFollowsTheEndOfTheLoginData()
    {
        Server("LoginPart.OnResModuleDataLoginEnd");
        Server("A.b");
        Assert.Equal("4_Play/ServerMsg/2501#0#0#A.b#", Files()[1]);
    }

    [Fact]
    public void APayloadWithoutItsLengthFailsAndAShortOneIsRecordedWithWhatIsThere()
    {
        // The body has 18 bytes: 4 + 3 for the name, 2 + 2 for the ids, 4 for the payload length
        // and 3 of payload. Cutting 6 leaves one byte of that length; cutting 1 leaves two payload
        // bytes.
        byte[] body = [.. TestGameServer.ServerBody("A.b", 0, 0, [1, 2, 3])];
        Assert.Throws<EndOfStreamException>(() => RecordNetMsg.RecordServerMsg(new ByteBuffer(body[..^6])));
        RecordNetMsg.RecordServerMsg(new ByteBuffer(body[..^1]));
        Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(Dir + Files().Single()));
    }

    [Fact]
    public void TheDispatcherRecordsBothDirectionsWhileTheSwitchIsOn()
    {
        AppConst.TestRecordNetMsg = true;
        // A leftover from an earlier run, which Init must remove with the whole record folder.
        Directory.CreateDirectory(Dir + "old");
        RecordNetMsg.Init();
        Assert.False(Directory.Exists(Dir));

        var root = new SceneObject("ReLoginReset");
        var net = root.AddComponent<NetworkManager>();
        net.LaunchInitialize();
        net.SendMessageData_NoID("OnReqLogin", [7]);
        RecordNetMsg.SetServerMsgType("stale");
        NetworkManager.OnRecv(new ByteBuffer(TestGameServer.ServerBody("A.b", 0, 2, [8])));
        m_Host.RunFrame();

        // The received message is recorded in the frame, not in OnRecv, hence 2516. The "stale"
        // annotation is gone by then.
        Assert.Equal(new[] { "1_Login/ClientMsg/2500#0#0#OnReqLogin", "1_Login/ServerMsg/2516#2#0#A.b#" }, Files());
        // The recorded bytes start with the name's 16-bit length, low byte first: "OnReqLogin" has
        // 10 letters.
        Assert.Equal(new byte[] { 10, 0, (byte)'O', (byte)'n' }, File.ReadAllBytes(Dir + Files()[0])[..4]);
        SceneObject.DestroyImmediate(root);
    }

    // The phase folder is a settable value (scripts, the server configuration's field changes), and so are the
    // scripts' annotation and names: records stay inside the record folder whatever they hold, and a path that would
    // leave it writes nothing.
    [Theory]
    [InlineData("curPath", "../escaped")]
    [InlineData("curServerMsg", "x/../../../../escaped")]
    public void ASettablePathThatLeavesTheRecordFolderWritesNothing(string field, string value)
    {
        AppConst.TestRecordNetMsg = true;
        Assert.True(Util.ReflectChangeValue("Tessaril#RecordNetMsg#" + field, value, "#"));
        RecordNetMsg.RecordClientMsg("OnReqLogin", [1], 5, 2, false);
        Server("A.b", 0, 0, [2]);
        // The full path keeps its trailing separator, so a sibling folder whose name merely starts
        // the same would not pass the prefix check.
        var top = Path.GetFullPath(Dir);
        Assert.All(Directory.GetFiles(m_Root, "*", SearchOption.AllDirectories),
            f => Assert.StartsWith(top, Path.GetFullPath(f)));
        Assert.False(Directory.Exists(Util.DataPath + "escaped"));
    }
}
