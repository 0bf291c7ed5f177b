// Tests of the native bridge: bridge start, device id, URL parameters, permissions, rectangles, callbacks, restart.
using Sorvik.Engine;
using Sorvik.Native;
using Tessaril;

namespace Sorvik.Client.Tests.Platform;

/// <summary>
/// Exercises PlatformBridgeManager against the simulated Android layer of a fresh PlatformHost.
/// Calls going out are checked in the NativeRuntime record, and calls coming in are raised with
/// SendCallback and checked through Lua globals, bridge state or the log. Work queued for the main
/// thread shows only after p.Frames(), so tests run frames between an action and its check. The
/// call record is static and read without clearing, so each test relies on a new host starting with
/// an empty one. The edition in SDKType decides which native calls are made at all.
/// </summary>
public class PlatformBridgeTests
{
    [Theory]
    [InlineData(EnSDKType.enSDKType_Pelion, "enSDKType_Pelion")]
    [InlineData(EnSDKType.enSDKType_DunmarJapan, "enSDKType_DunmarJapan")]
    public void FirstNativeCallStartsTheBridgeOnceBeforeItself(EnSDKType type, string name)
    {
        using var p = new PlatformHost(sdkType: type);
        // No InitPlatform here: the first getter has to start the bridge by itself, and the second
        // must not start it again.
        p.Bridge.GetDeviceBrand();
        p.Bridge.IsNotchScreen();
        // Static calls are filtered out, which leaves the calls made on the bridge object in their
        // order.
        var methods = NativeRuntime.Calls.Where(c => !c.IsStatic).Select(c => c.Method).ToArray();
        Assert.Equal(new[] { "InitPlatformBridge", "getDeviceBrand", "isNotchScreen" }, methods);
        Assert.Equal(("ProjectManager", name, BuglyManager.BuglyAppID), (p.Android.BridgeObjectName, p.Android.SdkTypeName, p.Android.CrashAppId));
        Assert.Equal(1, p.Android.BridgeStarts);
    }

    [Fact]
    public void BridgeStartCreatesPushCrashAndSdkInOrder()
    {
        using var p = new PlatformHost();
        var bridge = p.Bridge;
        // Fetching the bridge creates no SDK manager; that waits for InitPlatform.
        Assert.Null(bridge.m_SDKManager);
        bridge.InitPlatform();

        // Property reads and releases are dropped from the record, so the list below holds only
        // real method calls.
        var order = NativeRuntime.Calls.Where(c => !c.Method.StartsWith("get:") && c.Method != "<release>").Select(c => c.Method).ToList();
        Assert.Equal(new[] { "getApplicationContext", "registerPush", "SetContext", "InitPlatformBridge", "GetDeviceUniqueId", "OnRecvSDKLaunchInit" }, order);
        Assert.Equal((false, SDKManager.DefaultGameKey, false), p.Android.LaunchInits.Single());
        Assert.NotNull(bridge.m_PushManager);
        Assert.NotNull(bridge.m_BuglyManager);
        // This edition never asks for URL parameters at start; the Japanese edition does, as a
        // later test shows.
        Assert.Empty(p.Calls("GetUrlParam"));

        // A second start (scripts may) renews the three objects but not the bridge start.
        var sdk = bridge.m_SDKManager;
        bridge.InitPlatform();
        // Scripts must not hold on to an old manager, because a second start replaces it and sends
        // the launch init again.
        Assert.NotSame(sdk, bridge.m_SDKManager);
        Assert.Equal(1, p.Android.BridgeStarts);
        Assert.Equal(2, p.Android.LaunchInits.Count);
    }

    [Fact]
    public void DeviceIdFallsBackToTheEngineIdAndIsAskedOnce()
    {
        using var p = new PlatformHost();
        p.Android.DeviceUniqueId = "";
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, p.Bridge.GetDeviceUniqueId());
        p.Android.DeviceUniqueId = "native-id";
        // The native id is available by now, yet the fallback stays, since the first answer is
        // kept. The single recorded call confirms that the device is not asked again.
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, p.Bridge.GetDeviceUniqueId());
        Assert.Single(p.Calls("GetDeviceUniqueId"));
    }

    /// <summary>
    /// Each row pairs a query with its expected pairs, joined as key=value. Quotes encoded as %22
    /// are removed, a part without an equals sign is skipped, text after a second equals sign is
    /// dropped, and the first of two equal keys wins. An empty or null query gives null, whereas
    /// "flag" gives an empty map.
    /// </summary>
    public static TheoryData<string?, string[]?> Queries => new()
    {
        { "a=1&b=2", ["a=1", "b=2"] },
        { "%22uid%22=7", ["uid=7"] },
        { "flag", [] },
        { "a=1=2", ["a=1"] },
        { "a=&=b", ["a=", "=b"] },
        { "a=1&a=2", ["a=1"] },
        { "", null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void QueriesParseIntoKeysAndValues(string? query, string[]? expected)
    {
        using var p = new PlatformHost();
        var map = PlatformBridgeManager.AnalysisUrlParam(query);
        if (expected == null) Assert.Null(map);
        else Assert.Equal(expected, map!.Select(kv => kv.Key + "=" + kv.Value));
    }

    [Fact]
    public void JapaneseEditionReadsUrlParametersAtBridgeStart()
    {
        using var p = new PlatformHost(sdkType: EnSDKType.enSDKType_DunmarJapan);
        Assert.Null(p.Bridge.GetUrlValue("uid"));
        // The query sits inside a JSON object under "urlparam" and is parsed during the start
        // below.
        p.Android.UrlParamJson = "{\"urlparam\":\"uid=7&%22lang%22=ja\"}";
        p.Bridge.InitPlatform();
        Assert.Equal("7", p.Bridge.GetUrlValue("uid"));
        Assert.Equal("ja", p.Bridge.GetUrlValue("lang"));
        Assert.Null(p.Bridge.GetUrlValue("absent"));

        p.Bridge.SetWebParam("");
        // An empty text leaves the earlier parameters in place.
        Assert.Equal("7", p.Bridge.GetUrlValue("uid"));
        p.Bridge.SetWebParam("{\"other\":1}");
        // Valid JSON without "urlparam" does replace them, so the old uid is gone.
        Assert.Null(p.Bridge.GetUrlValue("uid"));
    }

    /// <summary>
    /// The first row is not JSON, the second is JSON of the wrong shape, and the third is well
    /// formed but repeats a key.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"urlparam\":\"k=1&k=2\"}")]
    public void MalformedUrlParameterAnswersNeverEndBridgeStart(string answer)
    {
        using var p = new PlatformHost(sdkType: EnSDKType.enSDKType_DunmarJapan);
        p.Android.UrlParamJson = answer;
        p.Bridge.InitPlatform();
        Assert.NotNull(p.Bridge.m_SDKManager);
        // The repeated key keeps its first value, 1; the other two answers leave no map at all.
        if (answer.Contains("k=1")) Assert.Equal("1", p.Bridge.GetUrlValue("k"));
        else Assert.Null(p.Bridge.urlParam);
    }

    [Fact]
    public void OtherEditionsGrantEveryPermissionWithoutAsking()
    {
        using var p = new PlatformHost();
        p.Lua.DoString("called = false; function onPerm(ok) called = true end");
        Assert.True(p.Bridge.IsPermissionEnable("CAMERA"));
        Assert.False(p.Bridge.IsNeverAskPermission("CAMERA"));
        p.Bridge.AskPermissionPage("CAMERA", p.Lua.GetFunction("onPerm")!);
        p.Bridge.JumpToPermission("CAMERA");
        p.Frames();
        // The callback stays uncalled even after frames have run, so a script here cannot wait for
        // an answer from the permission page.
        Assert.Equal(false, p.Lua.DoString("return called")[0]);
        // None of the four permission calls reached the native object, so the bridge was not even
        // started.
        Assert.DoesNotContain(NativeRuntime.Calls, c => !c.IsStatic);

        // The root's edition type is read at each call.
        p.Root.SDKType = EnSDKType.enSDKType_DunmarJapan;
        // False is now the device's own answer, and the single recorded call below proves that it
        // was asked.
        Assert.False(p.Bridge.IsPermissionEnable("CAMERA"));
        Assert.Single(p.Calls("IsPermissionEnable"));
    }

    [Fact]
    public void PermissionPageAnswersCallTheStoredCallbackEachTime()
    {
        using var p = new PlatformHost(sdkType: EnSDKType.enSDKType_DunmarJapan);
        p.Lua.DoString("answers = {}; function onPerm(ok) answers[#answers + 1] = tostring(ok) end");
        var bridge = p.Bridge;
        Assert.False(bridge.IsPermissionEnable("CAMERA"));
        // Answers have the form permission, bar, truth value. This one becomes "CAMERA| True ", so
        // spaces and capitals must be tolerated.
        p.Android.PermissionPageAnswer = perm => perm + "| True ";
        bridge.AskPermissionPage("CAMERA", p.Lua.GetFunction("onPerm")!);
        p.Frames();
        bridge.AskPermissionPageCallback("CAMERA|false");
        // Malformed or foreign answers are ignored.
        bridge.AskPermissionPageCallback("CAMERA");
        bridge.AskPermissionPageCallback("CAMERA|maybe");
        bridge.AskPermissionPageCallback("MICROPHONE|true");
        // Of the five answers only two get through: the page's own True and the direct false.
        Assert.Equal("true,false", p.Lua.DoString("return table.concat(answers, ',')")[0]);
        // The callback stays stored after an answer, which is what lets the second answer reach
        // it.
        Assert.True(bridge.permissionCallbackDic.ContainsKey("CAMERA"));
        Assert.True(p.Logged("malformed answer ignored", LogType.Warning));
        bridge.JumpToPermission("CAMERA");
        Assert.Equal("CAMERA", p.Android.PermissionSettingsOpened.Single());
    }

    [Fact]
    public void NativeRectanglesBecomeEngineRectangles()
    {
        using var p = new PlatformHost();
        Assert.Equal(new Rect(0, 0, 0, 0), p.Bridge.GetSafeInset());
        Assert.Empty(p.Bridge.GetCutouts());
        p.Android.SafeInset = new NativeRect(10, 20, 110, 70);
        p.Android.Cutouts = [new NativeRect(0, 0, 50, 30), new NativeRect(100, 0, 180, 40)];
        // Native rectangles give left, top, right and bottom, engine ones x, y, width and height:
        // 110 - 10 = 100 and 70 - 20 = 50.
        Assert.Equal(new Rect(10, 20, 100, 50), p.Bridge.GetSafeInset());
        Assert.Equal(new[] { new Rect(0, 0, 50, 30), new Rect(100, 0, 80, 40) }, p.Bridge.GetCutouts());
        // The cutouts are fetched one by one by index. The earlier query on an empty list added no
        // such call.
        Assert.Equal(new object?[] { 0, 1 }, p.Calls("get").Select(c => c.Args[0]));
    }

    [Fact]
    public void SdkMessagesTravelUnchangedBothWaysAndLogMasked()
    {
        using var p = new PlatformHost();
        var bridge = p.Bridge;
        bridge.InitPlatform();
        // The doubled backslash keeps the zero character as a JSON escape within the text, so the
        // payload itself holds no zero character.
        const string payload = "{\"op\":\"pay\",\"token\":\"tok-9f8e\",\"zero\":\"a\\u0000b\"}";

        // Before the scripts define the receiver the echo is logged and dropped.
        bridge.SendSDKMsgToPlatform(payload);
        p.Frames();
        Assert.Equal(payload, p.Android.SdkMessages.Single());
        Assert.True(p.Logged("stMsg   "));

        p.Lua.DoString("LuaSDKManager = { got = {} }; function LuaSDKManager.ReceiveMsgFromSDK(m) LuaSDKManager.got[#LuaSDKManager.got + 1] = m end");
        bridge.SendSDKMsgToPlatform(payload);
        p.Frames();
        Assert.Equal(payload, p.Lua.DoString("return LuaSDKManager.got[1]")[0]);
        // Has to come before isDebug is switched on, because from then on the whole payload is
        // logged, token included.
        Assert.DoesNotContain(p.Logs, l => l.Message.Contains("tok-9f8e"));

        p.Root.isDebug = true;
        bridge.SendSDKMsgToPlatform(payload);
        p.Frames();
        Assert.True(p.Logged("PlatformBridgeManagersendtosdk" + payload));
    }

    [Fact]
    public void SdkMessagesFromANativeThreadReachTheScriptsOnTheMainThreadInOrder()
    {
        using var p = new PlatformHost();
        p.Bridge.InitPlatform();
        p.Lua.DoString("LuaSDKManager = { got = {} }; function LuaSDKManager.ReceiveMsgFromSDK(m) LuaSDKManager.got[#LuaSDKManager.got + 1] = m end");
        var native = new Thread(() =>
        {
            for (int i = 0; i < 40; i++) p.Android.SendCallback("ReceiveMsgFromSDK", "m" + i);
        });
        native.Start();
        native.Join();
        // The thread has ended, yet nothing has arrived: callbacks wait for the main thread's
        // frames. Lua numbers come back as doubles, hence 0.0.
        Assert.Equal(0.0, p.Lua.DoString("return #LuaSDKManager.got")[0]);
        p.Frames();
        // The joined text checks count and order together, so a lost, doubled or swapped message
        // would show.
        Assert.Equal(string.Join(",", Enumerable.Range(0, 40).Select(i => "m" + i)), p.Lua.DoString("return table.concat(LuaSDKManager.got, ',')")[0]);
    }

    /// <summary>
    /// Only a reply that says isHadExitBox is true sets the flag; a missing field, a false one or
    /// no reply at all leaves it false.
    /// </summary>
    [Theory]
    [InlineData(true, "{\"enSDKOperateType\":1,\"enSDKOperateResult\":0,\"isHadExitBox\":true}", true)]
    [InlineData(true, "{\"enSDKOperateType\":1}", false)]
    [InlineData(true, "{\"isHadExitBox\":false}", false)]
    [InlineData(false, "", false)]
    public void ExitBoxFlagFollowsTheLaunchInitReply(bool answer, string reply, bool expected)
    {
        using var p = new PlatformHost();
        Assert.False(p.Bridge.IsHadExitBox());
        // With echoes off the simulated SDK does not answer by itself, so the reply sent below is
        // the only one.
        p.Android.SdkEchoes = false;
        p.Bridge.InitPlatform();
        Assert.False(p.Bridge.IsHadExitBox());
        if (answer) p.Android.SendCallback("ReceiveLaunchInitMsgFromSDK", reply);
        p.Frames();
        Assert.Equal(expected, p.Bridge.IsHadExitBox());
    }

    [Fact]
    public void MalformedLaunchInitReplyKeepsTheFlag()
    {
        using var p = new PlatformHost();
        // Echoes stay on here, so the start itself brings a reply that sets the flag once frames
        // run.
        p.Android.SdkHasExitBox = true;
        p.Bridge.InitPlatform();
        p.Frames();
        Assert.True(p.Bridge.IsHadExitBox());
        p.Android.SendCallback("ReceiveLaunchInitMsgFromSDK", "not json");
        p.Frames();
        // A reply that cannot be parsed must not reset a flag learned earlier; it is only logged
        // as an error.
        Assert.True(p.Bridge.IsHadExitBox());
        Assert.True(p.Logged("SDK launch-init reply ignored", LogType.Error));
    }

    [Fact]
    public void CallbacksBeforeBridgeStartAndPausesAreLoggedNotThrown()
    {
        using var p = new PlatformHost();
        var bridge = p.Bridge;
        // Used in place of InitPlatform, so the callbacks below find no SDK manager.
        bridge.GetAndroidJavaObject();
        p.Android.SendCallback("ReceiveMsgFromSDK", "early");
        p.Android.SendCallback("OnNotificationClicked", "3");
        p.Host.SetPaused(true);
        p.Host.SetPaused(false);
        p.Frames();
        Assert.True(p.Logged("m_SDKManager == null ", LogType.Error));
        Assert.True(p.Logged("before bridge start", LogType.Warning));
    }

    [Fact]
    public void PauseRefreshesAndResumeDetectsNotifications()
    {
        using var p = new PlatformHost();
        p.Lua.DoString("hits = 0; Game = {}; function Game.OnReceiveLocalNotifications() hits = hits + 1 end");
        p.Bridge.InitPlatform();
        // The start may ask this too, so the count so far is taken as a base and only the three
        // later requests are measured.
        int asked = p.Calls("IsNotificationEnabled").Count();
        p.Host.SetPaused(true);
        p.Frames();
        // Resuming looks for received notifications, and a non-empty list would call the Lua
        // function that counts hits.
        p.Host.SetPaused(false);
        p.Frames();
        p.Bridge.LaunchInitialize();
        // Each asks whether notifications are enabled; the received list on the device is empty, so no script call.
        Assert.Equal(asked + 3, p.Calls("IsNotificationEnabled").Count());
        Assert.Equal(0.0, p.Lua.DoString("return hits")[0]);
    }

    [Fact]
    public void NamedCallbacksReachTheirTargets()
    {
        using var p = new PlatformHost();
        p.Lua.DoString("VibrationManager = {}; function VibrationManager.Callback(t) vib = t end");
        p.Bridge.GetAndroidJavaObject();
        // The pairs name a callback and its text. All are sent before any frame runs, and the
        // unknown name comes last.
        foreach (var (method, text) in new[]
                 {
                     ("SystemSoundCallback", "buzz"), ("ReceiveException", "boom"), ("OnReceiveNotification", "n1"),
                     ("OnOpenNotification", "n2"), ("OnJPushTagOperateResult", "t"), ("OnJPushAliasOperateResult", "a"),
                     ("OnGetRegistrationId", "r"), ("ScreenCapture", ""), ("NoSuchCallback", "x"),
                 })
        {
            p.Android.SendCallback(method, text);
        }

        p.Frames();
        Assert.Equal("buzz", p.Lua.DoString("return vib")[0]);
        // The prefix appears twice in the logged line, and the check expects it in just that form.
        Assert.True(p.Logged("ReceiveExceptionFromSDK  ReceiveExceptionFromSDK  boom"));
        Assert.True(p.Logged("recv---notification---n1"));
        Assert.True(p.Logged("recv---openNotification---n2"));
        Assert.True(p.Logged("JPush on get registration Id: r"));
        Assert.True(p.Logged("SDK调用 截屏!!!!!"));
        // A callback name without a receiver ends in a warning, not an exception.
        Assert.True(p.Logged("NoSuchCallback: no receiver", LogType.Warning));
    }

    [Fact]
    public void RestartPassesTheDelayAndCommunityOpensAppOrPage()
    {
        using var p = new PlatformHost();
        var restarts = new List<int>();
        // The handler only records the delay, so the test can check that the value 1 is passed on
        // unchanged.
        p.Android.RestartHandler = restarts.Add;
        p.Bridge.DoGameRestart(1);
        Assert.Equal(new[] { 1 }, restarts);

        p.Bridge.OfficialCommunityHandler();
        // The app package is not installed yet, so the handler falls back to the web page and
        // starts no activity.
        Assert.Equal("https://127.0.0.1/special/community-lp/tarnwick", Application.OpenedUrls.Single());
        Assert.Empty(p.Android.StartedActivities);

        p.Android.InstalledPackages.Add("com.kayac.nakamap");
        p.Bridge.OfficialCommunityHandler();
        Assert.Single(p.Android.StartedActivities);
        Assert.Equal("android.intent.action.VIEW", p.Calls("setAction").Single().Args[0]);
        Assert.Equal("lobi://game_community?gameId=tarnwick", p.Calls("parse").Single().Args[0]);
        // Still the one address from the first call: with the app installed, the web page is not
        // opened as well.
        Assert.Single(Application.OpenedUrls);
    }

    [Fact]
    public void DeviceQueriesAndStatusBar()
    {
        using var p = new PlatformHost();
        p.Android.NotchScreen = true;
        p.Android.NotchHeight = 88;
        Assert.True(p.Bridge.IsNotchScreen());
        Assert.Equal(88, p.Bridge.GetNotchHeight());
        Assert.Equal("Android OS 13 / API-33", p.Bridge.OSVersion);
        p.Bridge.copy2Clipboard("code-123");
        Assert.Equal("code-123", p.Android.Clipboard);
        Assert.True(p.Bridge.SendEmail("body", "title", "a@b.c"));
        Assert.Equal(("body", "title", "a@b.c"), p.Android.Emails.Single());
        // This host was given no size, so these are its default width and height.
        Assert.Equal((1600, 900), (p.Bridge.ScreenWidth, p.Bridge.ScreenHeight));
        // The height is static state and is set here, just before the bridge reads it back.
        StatusBar.Height = 24;
        Assert.Equal(24, p.Bridge.GetStatusBarHeight());
        p.Bridge.ShowStatusBar();
        Assert.Equal((true, StatusBar.BarState.TranslucentOverContent), (StatusBar.Dimmed, StatusBar.State));
        p.Bridge.HideStatusBar();
        Assert.Equal(StatusBar.BarState.Hidden, StatusBar.State);
        p.Bridge.ShowSdkExitBox();
        Assert.Equal(1, p.Android.ExitBoxShown);
    }

    [Fact]
    public void BuildsWithoutANativeLayerAnswerThroughTheSimulatedOne()
    {
        using var p = new PlatformHost();
        // Removes the native layer registered so far, so that the bridge has to find a replacement
        // when it starts.
        NativeRuntime.Reset();
        p.Bridge.InitPlatform();
        // The start has registered a layer under the player class by itself, and the checks below
        // show that it answers like the usual one.
        Assert.True(NativeRuntime.IsRegistered(PlatformBridgeManager.PlayerClass));
        Assert.NotNull(p.Bridge.m_SDKManager);
        Assert.Single(p.Calls("registerPush"));
    }
}
