// Where the shell joins the boot: called once after the boot scene is built, before the first frame.
using Sorvik.Engine;

namespace Sorvik.App;

public static class ClientBoot
{
    /// <summary>Adds the shell's root component to the boot root object (<see cref="BootScene.RootName"/>).
    /// Until the shell's root exists the client shows the empty launch canvas.</summary>
    public static void Start(Scene boot, SceneObject root)
    {
        _ = boot;
        _ = root;
    }
}
