// Records every client request and every dispatched server message of the game-server connection into a file of
// its own under "RecordNetMsg/" of the data directory, by phase and direction, when recording is switched on.
using Sorvik.Engine;

namespace Tessaril;

/// <summary>
/// Main thread only. The dispatcher calls the record operations only while <c>AppConst.TestRecordNetMsg</c> is on;
/// scripts set the phase and annotate the server message they handle. Files are appended to, never read.
/// </summary>
public static class RecordNetMsg
{
    public static int lastClientTime;
    public static int lastServerTime;
    public static string curPath = "1_Login";
    public static int curTaskID;
    public static bool HaveEnterGame;
    public static string? curServerMsg;

    public static HashSet<string> IgnoreClientMsg = new()
    {
        "OnReqVerify", "OnReqVerifySign", "OnReqSelectGate", "OnRequestServerTime", "OnReqErrLog", "OnReqClientActLog",
    };

    public static HashSet<string> IgnoreServerMsg = new() { "GlobalPart.OnResServerTime" };

    /// <summary>Empties the record folder before recording begins (only with recording on; the launcher's delete
    /// tries 10 times, then reports a launch error).</summary>
    public static void Init()
    {
        if (AppConst.TestRecordNetMsg)
            LaunchAssist.DeleteDirectory(Util.DataPath + "RecordNetMsg", false);
    }

    /// <summary>Records one client message body (the frame without its length field).</summary>
    public static void RecordClientMsg(string funcName, byte[] data, ushort msgId, ushort lockType, bool isVerify)
    {
        if (IgnoreClientMsg.Contains(funcName))
            return;
        lastClientTime = NextStamp(lastClientTime);
        string? path = RecordPath(string.Format("{0}/ClientMsg/{1}#{2}#{3}#{4}",
            curPath, lastClientTime, msgId, lockType, funcName));
        if (path != null)
            FileTool.writeBytesToFile(path, data, true);
    }

    public static void OnPreRecordServerMsg()
    {
        curServerMsg = "";
    }

    public static void SetServerMsgType(string name)
    {
        curServerMsg = name;
    }

    /// <summary>Records the payload of one dispatched server message, reading the buffer again from its start.</summary>
    public static void RecordServerMsg(ByteBuffer buffer)
    {
        buffer.RewindRead();
        string name = buffer.ReadString();
        if (IgnoreServerMsg.Contains(name))
            return;
        if (name == "LoginPart.OnResCreatePlayer")
            curPath = "2_CreatePlayer";
        else if (name == "LoginPart.OnResLoginDataBegin")
            curPath = "3_EnterGame";

        ushort msgId = buffer.ReadShort();
        ushort serverMsgId = buffer.ReadShort();
        lastServerTime = NextStamp(lastServerTime);
        var payload = buffer.ReadBytes();
        // The name comes from the server: it names a file, never a folder.
        string fileName = name.Replace('/', '_').Replace('\\', '_');
        string? path = RecordPath(string.Format("{0}/ServerMsg/{1}#{2}#{3}#{4}#{5}",
            curPath, lastServerTime, serverMsgId, msgId, fileName, curServerMsg ?? ""));
        if (path != null)
            FileTool.writeBytesToFile(path, payload, true);

        if (name == "LoginPart.OnResModuleDataLoginEnd")
        {
            HaveEnterGame = true;
            if (curTaskID != 0)
                SetTaskID(curTaskID);
            else
                curPath = "4_Play";
        }
    }

    public static void ChangeRecordPath(string path)
    {
        curPath = path;
    }

    public static void SetTaskID(int id)
    {
        curTaskID = id;
        if (HaveEnterGame)
            curPath = "Task_" + id;
    }

    // The record folder of the data directory joined with a path built from the phase folder, names and the
    // scripts' annotation, all of which scripts and the server configuration can set: a path that would leave the
    // record folder (a ".." part, a rooted path) writes nothing and is logged instead.
    private static string? RecordPath(string relative)
    {
        var path = SafePath.TryJoin(Util.DataPath + "RecordNetMsg", relative);
        if (path == null)
            Util.LogError("RecordNetMsg: not recorded, the path \"" + relative + "\" leaves the record folder");
        return path;
    }

    // Milliseconds since start-up, kept strictly increasing per direction so record names never collide in a run.
    private static int NextStamp(int last)
    {
        int t = (int)(Time.realtimeSinceStartup * 1000);
        return last < t ? t : last + 1;
    }
}
