// The scenes packaged with the application: every scene file of the packaged resources ("LoginScene.scene") becomes a
// scene the scene manager can load by name, built from the file when it is loaded.
using Sorvik.Engine;

namespace Sorvik.App;

internal static class PackagedScenes
{
    /// <summary>
    /// Registers the packaged scene of each name the shell loads from the package (the login scene). A name whose
    /// file is missing stays unregistered, so its load reports the missing scene.
    /// </summary>
    public static void Register()
    {
        foreach (string name in new[] { ProjectManager.LoginSceneName })
        {
            if (!PackagedResources.Exists(name, typeof(SceneAsset))) continue;
            SceneManager.RegisterPackagedScene(name, scene =>
            {
                var asset = PackagedResources.Load<SceneAsset>(name);
                if (asset == null) EngineLog.Error("packaged scene " + name + " cannot be read");
                else asset.Build(scene);
            });
        }
    }
}
