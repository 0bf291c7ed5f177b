// Where the shell joins the boot: called once after the boot scene is built, before the first frame.
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.App;

public static class ClientBoot
{
    /// <summary>
    /// Adds the shell's root component to the boot root object (<see cref="BootScene.RootName"/>) with this build's
    /// per-build fields. The object is inactive while the component is added, so the fields are in place before the
    /// root's creation work reads them; its first frame then starts the launch.
    /// </summary>
    public static ProjectManager Start(Scene boot, SceneObject root)
    {
        _ = boot;
        PackagedScenes.Register();
        bool wasActive = root.ActiveSelf;
        root.SetActive(false);
        var manager = root.AddComponent<ProjectManager>();
        ApplyBuildFields(manager);
        root.SetActive(wasActive);
        return manager;
    }

    /// <summary>
    /// The per-build fields of this build: the phone edition's defaults, with the asset-pack scramble key and the
    /// release server type taken from the deployment settings.
    /// </summary>
    private static void ApplyBuildFields(ProjectManager manager)
    {
        manager.SDKType = EnSDKType.enSDKType_Pelion;
        manager.luaOSBit = LuaOSBit.Bit64;
        manager.IsSingLuaBundle = false;
        manager.gameBuildType = GameBuildType.BuildLocal;
        manager.aabBuildType = AABBuildType.FastFollow;
        manager.DefaultServerType = ShellSettings.Get("DefaultServerType", "");
        manager.XORKey = ShellSettings.Get("AssetPackXORKey", "");
        manager.XORLen = ShellSettings.GetInt("AssetPackXORLen", 0);
    }
}
