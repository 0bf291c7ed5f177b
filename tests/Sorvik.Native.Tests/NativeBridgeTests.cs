// Tests of the Java-bridge facade over the simulated Android layer, the push stand-in and the callback delivery.
using Sorvik.Engine;

namespace Sorvik.Native.Tests;

public sealed class NativeBridgeTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly SimulatedAndroid m_Android;

    public NativeBridgeTests()
    {
        NativeRuntime.Reset();
        m_Android = SimulatedAndroid.Install();
    }

    public void Dispose()
    {
        m_Host.Dispose();
        NativeRuntime.Reset();
    }

    private static JavaObject Activity()
    {
        using var player = new JavaClass(SimulatedAndroid.PlayerClass);
        return player.GetStatic<JavaObject>("currentActivity")!;
    }

    [Fact]
    public void CallsAreAnsweredByNameAndRecordedInOrder()
    {
        m_Android.DeviceUniqueId = "dev-42";
        m_Android.SafeInset = new NativeRect(10, 20, 110, 70);
        m_Android.Cutouts = [new NativeRect(1, 2, 3, 4), new NativeRect(5, 6, 7, 8)];
        var activity = Activity();

        activity.Call("InitPlatformBridge", "Root", "enSDKType_Pelion", "0123456789");
        Assert.Equal("dev-42", activity.Call<string>("GetDeviceUniqueId"));
        Assert.False(activity.Call<bool>("isNotchScreen"));
        using var inset = activity.Call<JavaObject>("getSafeInset")!;
        Assert.Equal(110, inset.Get<int>("right"));
        using var list = activity.Call<JavaObject>("getCutouts")!;
        Assert.Equal(2, list.Call<int>("size"));
        using (var second = list.Call<JavaObject>("get", 1)!) Assert.Equal(7, second.Get<int>("right"));

        Assert.Equal(("Root", "enSDKType_Pelion", "0123456789"), (m_Android.BridgeObjectName, m_Android.SdkTypeName, m_Android.CrashAppId));
        var methods = NativeRuntime.Calls.Where(c => !c.Method.StartsWith("get:") && c.Method != "<release>").Select(c => c.Method).ToArray();
        Assert.Equal(new[] { "InitPlatformBridge", "GetDeviceUniqueId", "isNotchScreen", "getSafeInset", "getCutouts", "size", "get" }, methods);
        Assert.Equal(1, NativeRuntime.CallsOf("get").Single().Args[0]);
        inset.Dispose();
        Assert.True(inset.Instance!.Released);
    }

    [Fact]
    public void NoneAnswersAndErrorsReachTheCallerAsBridgeErrors()
    {
        var activity = Activity();
        Assert.Null(activity.Call<JavaObject>("getSafeInset"));
        Assert.Null(activity.Call<JavaObject>("getCutouts"));
        Assert.Throws<JavaBridgeException>(() => activity.Call("noSuchMethod"));
        Assert.Throws<JavaBridgeException>(() => activity.Call("DoRestart", "not an int"));
        Assert.Throws<JavaBridgeException>(() => new JavaClass("com.example.Missing").CallStatic("x"));
        Assert.Throws<JavaBridgeException>(() => activity.Call<int>("getDeviceBrand"));
        Assert.Throws<JavaBridgeException>(() => activity.Call("copyText2Clipboard", 1.5));
    }

    [Fact]
    public void CallbacksFromAnotherThreadArriveOnTheMainThreadInOrder()
    {
        var obj = new SceneObject("Root");
        var receiver = obj.AddComponent<RecordingReceiver>();
        Activity().Call("InitPlatformBridge", "Root", "enSDKType_Pelion", "x");

        var sender = new Thread(() =>
        {
            for (int i = 0; i < 50; i++) m_Android.SendCallback("ReceiveMsgFromSDK", "m" + i);
        });
        sender.Start();
        sender.Join();
        Assert.Empty(receiver.Received);

        m_Host.RunFrames(2);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => ("ReceiveMsgFromSDK", "m" + i)), receiver.Received.Select(r => (r.Method, r.Text)));
        Assert.All(receiver.Received, r => Assert.True(r.OnMainThread));
    }

    [Fact]
    public void SdkEchoesLaunchInitAndMessagesAndPermissionPagesAnswer()
    {
        var obj = new SceneObject("Root");
        var receiver = obj.AddComponent<RecordingReceiver>();
        m_Android.SdkHasExitBox = true;
        var activity = Activity();
        activity.Call("InitPlatformBridge", "Root", "enSDKType_DunmarJapan", "x");
        activity.Call("OnRecvSDKLaunchInit", false, "0123456789abcdef", false);
        activity.Call("OnRecvSDKMsgFromTembra", "{\"op\":\"login\"}");
        activity.Call("AskPermissionPage", "CAMERA");
        m_Host.RunFrames(2);

        Assert.Equal((false, "0123456789abcdef", false), m_Android.LaunchInits.Single());
        Assert.Equal(
            new[]
            {
                ("ReceiveLaunchInitMsgFromSDK", "{\"enSDKOperateType\":1,\"enSDKOperateResult\":0,\"isHadExitBox\":true}"),
                ("ReceiveMsgFromSDK", "{\"op\":\"login\"}"),
                ("AskPermissionPageCallback", "CAMERA|true"),
            },
            receiver.Received.Select(r => (r.Method, r.Text)));
        Assert.True(activity.Call<bool>("IsPermissionEnable", "CAMERA"));
    }

    [Fact]
    public void CallbackToAMissingObjectIsDroppedWithAWarning()
    {
        var warnings = new List<string>();
        EngineLog.MessageReceived += (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        Activity().Call("InitPlatformBridge", "Nowhere", "enSDKType_Pelion", "x");
        m_Android.SendCallback("ReceiveMsgFromSDK", "lost");
        m_Host.RunFrames(2);
        Assert.Contains(warnings, w => w.Contains("Nowhere"));
    }

    [Fact]
    public void PushStandInKeepsScheduledMessagesAndReportsTaps()
    {
        var push = SimulatedPushService.Install();
        var obj = new SceneObject("Root");
        var receiver = obj.AddComponent<RecordingReceiver>();
        Activity().Call("InitPlatformBridge", "Root", "enSDKType_Pelion", "x");

        using var xg = new JavaClass(SimulatedPushService.PushManagerClass);
        xg.CallStatic("registerPush", Activity());
        using var msg = new JavaObject(SimulatedPushService.LocalMessageClass);
        msg.Call("setTitle", "t");
        msg.Call("setNotificationId", 12);
        msg.Call("setBuilderId", 0L);
        using var map = new JavaObject(SimulatedPushService.HashMapClass);
        map.Call("put", "notifyId", "12");
        msg.Call("setCustomContent", map);
        xg.CallStatic("addLocalNotification", Activity(), msg);
        Assert.Throws<JavaBridgeException>(() => msg.Call("setBuilderId", 0));

        var scheduled = push.Scheduled.Single();
        Assert.Equal(("t", 12, 0L), (scheduled.Title, scheduled.NotificationId, scheduled.BuilderId));
        Assert.Equal("12", scheduled.CustomContent!["notifyId"]);
        xg.CallStatic("cancelNotifaction", Activity(), 12);
        Assert.Empty(push.Scheduled);

        push.Tap(12);
        m_Host.RunFrames(2);
        Assert.Equal(("OnNotificationClicked", "12"), receiver.Received.Select(r => (r.Method, r.Text)).Single());
    }

    public sealed class RecordingReceiver : Component, INativeCallbackReceiver
    {
        public List<(string Method, string Text, bool OnMainThread)> Received { get; } = new();

        public bool OnNativeCallback(string method, string text)
        {
            Received.Add((method, text, MainThread.IsMainThread));
            return true;
        }
    }
}
