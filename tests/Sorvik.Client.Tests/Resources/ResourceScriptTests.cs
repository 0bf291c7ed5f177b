// The resource manager as the scripts see it through the generated registrations.
using Sorvik.Engine;
using Sorvik.Lua;
using Tessaril;

namespace Sorvik.Client.Tests.Resources;

/// <summary>
/// Passes the manager into a Lua function and checks both directions: scripts can call its methods
/// and read and write its public fields, while two members stay out of reach. The registrations
/// must be in place before the script touches the manager, and the load it starts finishes only
/// once frames are driven.
/// </summary>
public class ResourceScriptTests
{
    [Fact]
    public void ScriptsLoadThroughTheManagerReadItsFieldsAndDoNotSeeTheInnerOperations()
    {
        using var f = new ResourceFixture();
        using var lua = new LuaState(new LuaStateOptions { AddDefaultSearchPaths = false });
        lua.Start();
        LuaExportRegistry.Register(lua);
        f.Initialize();
        // The two hidden members are read under pcall, so a raised error and a plain nil both end
        // up as false in the results.
        lua.DoString("""
            function use(res)
              res:LoadPrefabAsync('panel', 'res', function(objs) got = objs end)
              res.m_FrameMaxLoadAssetNum = 3
              local okJson, json = pcall(function() return res.DownloadJson end)
              local okInner, inner = pcall(function() return res.UnloadAssetBundleInternal end)
              return res.m_isInit, res:GetRealAssetPath('UI/Main'), okJson and json ~= nil, okInner and inner ~= nil
            end
            """);
        var results = lua.GetFunction("use")!.Invoke(f.Manager);
        // 'UI/Main' resolves to "ui/main.gbundle": lower case, with the bundle suffix added.
        Assert.Equal(new object?[] { true, "ui/main.gbundle", false, false }, results);
        Assert.Equal(3, f.Manager.m_FrameMaxLoadAssetNum);

        // The script's callback stores its array in the global got, which stays nil until the load
        // is served.
        f.Drive(() => lua.DoString("return got")[0] != null);
        var objs = Assert.IsType<object?[]>(lua.DoString("return got")[0]);
        Assert.IsType<ObjectTemplate>(objs[0]);
        Assert.Equal(1, f.Count("panel.gbundle"));
    }
}
