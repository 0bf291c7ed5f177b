// The publisher SDK's state on the client side: the launch-init exchange and the relay of SDK messages to the scripts.
using System.Text.Json;

/// <summary>
/// One per bridge start. Creating it sends "OnRecvSDKLaunchInit"(false, game key, false); the SDK's reply sets
/// <see cref="isHadExitBox"/>. Messages are opaque texts in both directions. Main thread.
/// </summary>
public class SDKManager
{
    public const string GameKeySetting = "SDKGameKey";
    public const string DefaultGameKey = "7c3e9a05b1d24f68";

    /// <summary>The SDK game key of the build: 16 lower-case hexadecimal characters.</summary>
    public string gamekey;

    /// <summary>Always false; sent as the first launch-init argument.</summary>
    public bool isDebug;

    /// <summary>False until the SDK's launch-init reply has been read; then the reply's flag.</summary>
    public bool isHadExitBox;

    public SDKManager()
    {
        gamekey = ShellSettings.Get(GameKeySetting, DefaultGameKey);
        LaunchInit();
    }

    public void LaunchInit()
    {
        var bridge = LuaHelper.GetPlatformBridgeManager();
        if (bridge == null)
        {
            Util.LogError("SDKManager.LaunchInit: no root object, launch-init message not sent");
            return;
        }
        bridge.GetAndroidJavaObject().Call("OnRecvSDKLaunchInit", isDebug, gamekey, false);
    }

    /// <summary>
    /// Reads the reply as a JSON object; a missing or non-boolean "isHadExitBox" reads as false. A text that is not a
    /// JSON object is logged and leaves the flag unchanged.
    /// </summary>
    public void OnReceiveLaunchInit(string msg)
    {
        try
        {
            using var doc = JsonDocument.Parse(string.IsNullOrEmpty(msg) ? "null" : msg);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Util.LogError("SDK launch-init reply is not a JSON object; ignored");
                return;
            }
            isHadExitBox = doc.RootElement.TryGetProperty("isHadExitBox", out var flag) && flag.ValueKind == JsonValueKind.True;
        }
        catch (JsonException e)
        {
            Util.LogError("SDK launch-init reply ignored: " + e.Message);
        }
    }

    public bool IsHadExitBox() => isHadExitBox;

    /// <summary>Logs the message (masked outside debug mode) and hands it to <c>LuaSDKManager.ReceiveMsgFromSDK</c>.</summary>
    public void ReceiveMsg(string stMsg)
    {
        Util.Log("stMsg   " + PlatformRoot.Secret(stMsg));
        PlatformRoot.CallMethod("LuaSDKManager", "ReceiveMsgFromSDK", stMsg);
    }
}
