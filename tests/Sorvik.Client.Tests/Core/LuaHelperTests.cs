// The manager locator: live managers only, the platform bridge created once, and the script helpers.
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Core;

public class LuaHelperTests
{
    [Fact]
    public void Getters_read_the_roots_fields_at_each_call_and_never_return_a_destroyed_manager()
    {
        using var core = new CoreHost();
        var root = core.CreateRoot();
        Assert.Same(root, LuaHelper.GetProjectManager());
        Assert.Null(LuaHelper.GetResManager());

        var reset = new SceneObject("ReLoginReset", root.SceneObject);
        root.m_ResourceManager = reset.AddComponent<ResourceManager>();
        root.m_NetworkManager = reset.AddComponent<NetworkManager>();
        Assert.Same(root.m_ResourceManager, LuaHelper.GetResManager());

        SceneObject.DestroyImmediate(reset);

        Assert.Null(LuaHelper.GetResManager());
        Assert.Null(LuaHelper.GetNetManager());
        Assert.Null(LuaHelper.GetTimerManager());
    }

    [Fact]
    public void Platform_bridge_is_added_once_and_again_after_it_was_destroyed()
    {
        using var core = new CoreHost();
        var root = core.CreateRoot();

        var first = LuaHelper.GetPlatformBridgeManager();
        Assert.NotNull(first);
        Assert.Same(first, LuaHelper.GetPlatformBridgeManager());
        Assert.Single(root.SceneObject.GetComponents<PlatformBridgeManager>());

        SceneObject.DestroyImmediate(first!);
        var second = LuaHelper.GetPlatformBridgeManager();
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Same(root.SceneObject, second!.SceneObject);
    }

    [Fact]
    public void Without_a_root_every_getter_gives_none()
    {
        using var core = new CoreHost();
        Assert.Null(LuaHelper.GetProjectManager());
        Assert.Null(LuaHelper.GetObjectPoolManager());
        Assert.Null(LuaHelper.GetPlatformBridgeManager());
    }

    [Theory]
    [InlineData("ObjectPoolManager", true)]
    [InlineData("Tessaril.ObjectPoolManager", false)]
    [InlineData("Tessaril.NetworkManager", true)]
    [InlineData("NetworkManager", false)]
    [InlineData("System.String", false)]
    [InlineData("", false)]
    public void GetType_finds_only_the_shells_own_classes_by_full_name(string name, bool found)
        => Assert.Equal(found, LuaHelper.GetType(name) != null);

    [Fact]
    public void Pass_through_callbacks_log_their_warnings_in_order()
    {
        using var core = new CoreHost();
        var order = new List<string>();
        EngineLog.MessageReceived += Record;
        try
        {
            var lines = core.Capture(() =>
            {
                LuaHelper.OnCallLuaFunc(new byte[] { 1, 0, 2 }, null);
                LuaHelper.OnJsonCallFunc("{\"a\":1}", s => order.Add("func " + s));
            });
            Assert.Equal(new[]
            {
                ("OnCallLuaFunc length:>>3", LogType.Warning),
                ("OnJsonCallback data:>>{\"a\":1} lenght:>>7", LogType.Warning),
            }, lines);
        }
        finally
        {
            EngineLog.MessageReceived -= Record;
        }
        Assert.Equal(new[] { "log OnCallLuaFunc length:>>3", "log OnJsonCallback data:>>{\"a\":1} lenght:>>7", "func {\"a\":1}" }, order);

        void Record(string message, string stack, LogType type) => order.Add("log " + message);
    }

    [Fact]
    public void OnCallLuaFunc_passes_the_bytes_to_the_function()
    {
        using var core = new CoreHost();
        byte[]? seen = null;
        var data = new byte[] { 0, 1, 2, 0 };
        LuaHelper.OnCallLuaFunc(data, d => seen = d);
        Assert.Same(data, seen);
    }
}
