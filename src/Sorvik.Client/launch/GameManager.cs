// The device-report manager: one log message describing the device, its graphics and its processor when it is
// created, then the application's version and package id; it also gives scripts the server configuration.
using System.Globalization;
using System.Text;
using Sorvik.Engine;

/// <summary>
/// Created once per root at launch step 10 and kept across re-login and restart, so the report is written once per
/// process. Values the platform does not know keep the message's shape with a neutral text. Main thread.
/// </summary>
public class GameManager : Manager
{
    protected override void Awake()
    {
        Util.Log(DeviceReport());
        Util.Log("AppVersion:" + Application.Version);
        Util.Log("Identifier:" + Application.Identifier);
    }

    /// <summary>Nothing to do at launch step 120.</summary>
    public override void LaunchInitialize()
    {
    }

    /// <summary>The root's <see cref="ProjectManager.GetServerConfig"/>; "" without a root.</summary>
    public string GetServerConfig(string key) => ProjectManager.Instance?.GetServerConfig(key) ?? "";

    /// <summary>The report: 30 labelled values, every label but the first beginning with a line feed.</summary>
    internal static string DeviceReport()
    {
        var deviceId = LuaHelper.GetPlatformBridgeManager()?.GetDeviceUniqueId() ?? SystemInfo.DeviceUniqueIdentifier;
        var sb = new StringBuilder(1024);
        sb.Append("Title:当前系统基础信息：\n设备模型：").Append(SystemInfo.DeviceModel);
        Item(sb, "\n设备名称：", SystemInfo.DeviceName);
        Item(sb, "\n设备类型：", Application.IsMobilePlatform ? "Handheld" : "Desktop");
        Item(sb, "\n设备唯一标识符：", deviceId);
        Item(sb, "\n显卡标识符：", "0");
        Item(sb, "\n显卡设备名称：", SystemInfo.GraphicsDeviceName);
        Item(sb, "\n显卡厂商：", "");
        Item(sb, "\n显卡厂商ID:", "0");
        Item(sb, "\n显卡支持版本:", "");
        Item(sb, "\n显存（M）：", Number(SystemInfo.GraphicsMemorySize));
        Item(sb, "\n显卡支持Shader层级：", "0");
        Item(sb, "\n支持最大图片尺寸：", "0");
        Item(sb, "\nnpotSupport：", "None");
        Item(sb, "\n操作系统：", SystemInfo.OperatingSystem);
        Item(sb, "\nCPU处理核数：", Number(SystemInfo.ProcessorCount));
        Item(sb, "\nCPU类型：", SystemInfo.ProcessorType);
        Item(sb, "\nsupportedRenderTargetCount：", "0");
        foreach (var label in s_FlagLabels) Item(sb, label, "False");
        Item(sb, "\nprocessorFrequency：", "0");
        Item(sb, "\n内存大小：", Number(SystemInfo.SystemMemorySize));
        return sb.ToString();
    }

    private static readonly string[] s_FlagLabels =
    {
        "\nsupports3DTextures：", "\nsupportsAccelerometer：", "\nsupportsComputeShaders：", "\nsupportsGyroscope：",
        "\nsupportsImageEffects：", "\nsupportsInstancing：", "\nsupportsLocationService：", "\nsupportsRenderToCubemap：",
        "\nsupportsShadows：", "\nsupportsSparseTextures：", "\nsupportsVibration：",
    };

    private static void Item(StringBuilder sb, string label, string? value) => sb.Append(label).Append(value ?? "");

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
