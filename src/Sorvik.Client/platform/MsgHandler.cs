// The game-hall channel's message handler: command line, connection, commands from the hall, exit notice.
using System.Buffers.Binary;
using System.Text;
using Sorvik.Engine;
using Sorvik.Native;
using Tessaril;

namespace QQGameMsg;

/// <summary>
/// Parses the hall's command line (the first argument: "name=value" pairs joined by ","), connects to the hall's
/// pipe and dispatches its commands. The login key and the platform key never reach the log. Text from the pipe that
/// goes into a new client's argument is checked first. Main thread.
/// </summary>
public class MsgHandler : INamedPipeClientCallBack
{
    public const int CmdExit = 1;
    public const int CmdBossKey = 3;
    public const int CmdBringToFront = 4;
    public const int CmdNewConnection = 11;
    public const int CmdNewConnectionRefused = 12;

    /// <summary>How long <see cref="Init"/> keeps trying to open the pipe, in milliseconds.</summary>
    internal static int ConnectTimeoutMs = 5000;

    public bool isQuitGame;
    public QQGameManager? manager;
    public NamedPipeClient? pipe;
    public string openID = "";
    public string openKey = "";
    public string pipeName = "";
    public string modelID = "";
    public string pID = "";
    public string pfKey = "";

    /// <summary>Parses the command line and connects; false with the manager's <c>errorMsg</c> set on failure.</summary>
    public bool Init(QQGameManager manager)
    {
        this.manager = manager;
        var args = DesktopProcess.CommandLine;
        if (args.Length < 2)
        {
            manager.errorMsg = "(1)请使用QQ游戏大厅启动游戏!";
            Util.LogError("QQ游戏大厅参数错误: 参数长度不正确");
            return false;
        }

        string argument = args[1] ?? "";
        foreach (var piece in argument.Split(','))
        {
            var pair = piece.Split('=');
            if (pair.Length != 2) continue;
            switch (pair[0])
            {
                case "ID": openID = pair[1]; break;
                case "Key": openKey = pair[1]; break;
                case "PROCPARA": pipeName = pair[1]; break;
                case "ModelID": modelID = pair[1]; break;
                case "PID": pID = pair[1]; break;
                case "pfkey": pfKey = pair[1]; break;
            }
        }
        Util.Log("参数: " + RedactArguments(argument));

        if (openID.Length == 0 || openKey.Length == 0 || pipeName.Length == 0)
        {
            manager.errorMsg = "(2)请使用QQ游戏大厅启动游戏! ";
            Util.LogError("QQ游戏大厅参数错误: 存在空参数");
            return false;
        }

        pipe = new NamedPipeClient(this);
        if (pipe.Connect(pipeName, ConnectTimeoutMs))
        {
            Util.Log("openID: " + openID);
            Util.Log("pipeName: " + pipeName);
            manager.openID = openID;
            manager.openKey = openKey;
            manager.pipeName = pipeName;
            manager.modelID = modelID;
            manager.pID = pID;
            manager.pfKey = pfKey;
            manager.errorMsg = "";
            return true;
        }
        manager.errorMsg = "(3)跟QQ游戏大厅建立管道连接失败, 请使用QQ游戏大厅启动游戏!";
        return false;
    }

    /// <summary>
    /// The argument as the log may show it: every piece whose name is "Key" or "pfkey" (in any case, well-formed or
    /// not) is removed, so neither key reaches the log.
    /// </summary>
    public static string RedactArguments(string argument)
    {
        var kept = (argument ?? "").Split(',').Where(piece =>
        {
            int eq = piece.IndexOf('=');
            var name = (eq >= 0 ? piece[..eq] : piece).Trim();
            return !name.Equals("Key", StringComparison.OrdinalIgnoreCase) && !name.Equals("pfkey", StringComparison.OrdinalIgnoreCase);
        });
        return string.Join(",", kept);
    }

    public void Update() => pipe?.UpdateMsg();

    public void OnReceiveMsg(int cmd, byte[] data)
    {
        switch (cmd)
        {
            case CmdBossKey: OnBossKey(data); break;
            case CmdBringToFront: OnBringToTop(); break;
            case CmdNewConnection: OnNewConnectionAccepted(data); break;
            case CmdNewConnectionRefused: OnNewConnectionRefused(); break;
        }
    }

    public void OnConnectionBroken(NamedPipeClient sender, string message)
    {
        if (sender != pipe) return;
        pipe = null;
        if (isQuitGame) return;
        if (manager != null && !manager.IsDestroyed) manager.ShowPopBoxAndQuitGame(message);
    }

    public void ReqestNewConnection() => pipe?.SendMsg(CmdNewConnection, null);

    /// <summary>Tells the hall the game exits, then closes the pipe. A failed send still ends in a closed pipe, no prompt.</summary>
    public void GameExit()
    {
        var current = pipe;
        if (current == null) return;
        isQuitGame = true;
        current.SendMsg(CmdExit, null);
        current.Disconnect();
    }

    private void OnBossKey(byte[] data)
    {
        if (data.Length < 4) throw new PipeFailure("解密后的数据格式错误！");
        int flag = BinaryPrimitives.ReadInt32LittleEndian(data);
        if (flag != 0) manager?.Show();
        else manager?.Hide();
    }

    private void OnBringToTop() => manager?.BringToFront();

    /// <summary>
    /// The hall accepted a new connection: the data is the new pipe parameter followed by one terminating byte. A new
    /// client is started with the open id, the login key and that parameter; a parameter that is not a plain pipe name
    /// is refused (it would otherwise reach the new process's argument unchecked).
    /// </summary>
    private void OnNewConnectionAccepted(byte[] data)
    {
        if (data.Length == 0)
        {
            Util.LogWarning("QQGameMsg: new connection accepted without a pipe parameter; ignored");
            return;
        }
        string newPipe = Encoding.ASCII.GetString(data, 0, data.Length - 1);
        if (!NamedPipeClient.IsValidPipeParameter(newPipe))
        {
            Util.LogWarning("QQGameMsg: new connection's pipe parameter refused (not a plain pipe name)");
            return;
        }
        DesktopProcess.StartSelf(new[] { "ID=" + openID + ",Key=" + openKey + ",PROCPARA=" + newPipe });
    }

    private void OnNewConnectionRefused()
    {
    }
}
