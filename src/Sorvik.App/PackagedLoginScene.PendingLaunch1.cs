// Pending: a bare packaged "LoginScene" (its "Root/Canvas/UpdateView" holder and nothing else), so that the launch
// finds a login scene before the update screen's own scene lands. The hot-update builder deletes this file (and its
// call in ClientBoot) when it lands the packaged login scene.
using Sorvik.Engine;

namespace Sorvik.App;

internal static class PackagedLoginScene
{
    public static void RegisterIfMissing()
    {
        if (SceneManager.HasScene(Tessaril.ProjectManager.LoginSceneName)) return;
        SceneManager.RegisterPackagedScene(Tessaril.ProjectManager.LoginSceneName, static _ =>
        {
            var root = new SceneObject("Root");
            var canvas = new SceneObject("Canvas", root, asRect: true);
            new SceneObject("UpdateView", canvas, asRect: true);
        });
    }
}
