// The platform members as the scripts see them through the generated registrations.
using Sorvik.Lua;
using Tessaril;

namespace Sorvik.Client.Tests.Platform;

/// <summary>
/// Runs Lua source against the registered platform API and compares what comes back with what the
/// simulated Android and push service were given. Each test builds a PlatformHost, registers the
/// exports on its Lua state, then calls DoString. The first two also call InitPlatform before the
/// script touches the bridge. Lua numbers come back as doubles, so expected values are written 10.0
/// rather than 10.
/// </summary>
public class PlatformScriptTests
{
    [Fact]
    public void ScriptsReachTheBridgeNotificationsAndEditionType()
    {
        using var p = new PlatformHost(sdkType: EnSDKType.enSDKType_DunmarJapan);
        LuaExportRegistry.Register(p.Lua);
        p.Bridge.InitPlatform();
        var results = p.Lua.DoString(@"
            local b = LuaHelper.GetPlatformBridgeManager()
            answers = {}
            b:AskPermissionPage('CAMERA', function(ok) answers[#answers + 1] = ok end)
            b.m_PushManager:NotifyLocalMessageDaily('t', 'm', 8, 5, '12')
            return b:GetDeviceUniqueId(), b.m_SDKType == EnSDKType.enSDKType_DunmarJapan, EnSDKType.enSDKType_Max, b:IsPermissionEnable('CAMERA')");
        // The simulated page grants at once; its answer arrives on a later frame.
        Assert.Equal(new object?[] { "sim-android-0001", true, 10.0, true }, results);
        // The script's daily call is already with the push service, while the permission entry
        // stays in the dictionary until a frame delivers the answer.
        Assert.Single(p.Push.Scheduled);
        Assert.True(p.Bridge.permissionCallbackDic.ContainsKey("CAMERA"));
        p.Frames();
        Assert.Equal(true, p.Lua.DoString("return answers[1]")[0]);
    }

    [Fact]
    public void ScriptsReadTheSafeInsetAndTheCutOuts()
    {
        using var p = new PlatformHost();
        LuaExportRegistry.Register(p.Lua);
        p.Bridge.InitPlatform();
        // The four values are left, top, right and bottom, so 10, 20, 110, 70 must read as width
        // 100 and height 50, with XMax 110.
        p.Android.SafeInset = new Sorvik.Native.NativeRect(10, 20, 110, 70);
        p.Android.Cutouts = [new Sorvik.Native.NativeRect(0, 0, 50, 30), new Sorvik.Native.NativeRect(100, 0, 180, 40)];
        var results = p.Lua.DoString(@"
            local b = LuaHelper.GetPlatformBridgeManager()
            local r = b:GetSafeInset()
            local cuts = b:GetCutouts()
            local second = cuts[1]
            local widths, e = 0, cuts:GetEnumerator()
            while e:MoveNext() do widths = widths + e.Current.Width end
            return r.X, r.Y, r.Width, r.Height, r.XMax, cuts.Count, second.X, second.Height, widths");
        // Indexing from script is zero-based, so cuts[1] is the second cut-out (X 100, height 40).
        // The enumerator sums the widths 50 and 80 to 130.
        Assert.Equal(new object?[] { 10.0, 20.0, 100.0, 50.0, 110.0, 2.0, 100.0, 40.0, 130.0 }, results);
    }

    [Fact]
    public void ShellOnlyMembersStayHidden()
    {
        using var p = new PlatformHost();
        LuaExportRegistry.Register(p.Lua);
        // A hidden member may either raise an error or read as nil, so both reads accept either
        // outcome. The write to m_SDKManager has to raise, because only pcall's result is returned
        // for it.
        var results = p.Lua.DoString(@"
            local b = LuaHelper.GetPlatformBridgeManager()
            local okCallback = pcall(function() return b.OnNativeCallback end)
            local okHostIp = pcall(function() return QQGameManager.GetHostIp end)
            local okWrite = pcall(function() b.m_SDKManager = nil end)
            return okCallback and b.OnNativeCallback ~= nil, okHostIp and QQGameManager.GetHostIp ~= nil, okWrite");
        Assert.Equal(new object?[] { false, false, false }, results);
    }
}
