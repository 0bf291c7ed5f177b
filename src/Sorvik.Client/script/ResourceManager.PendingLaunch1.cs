// Pending: the operations of the resource manager that the launch calls, as extension members until the resource
// manager lands them (its own members then take precedence and this file is deleted by the resources builder).
using System.Collections;
using Sorvik.Engine;

namespace Tessaril;

internal static class ResourceManagerPendingLaunch1
{
    extension(ResourceManager manager)
    {
        /// <summary>Pending: no manifest is ever loaded.</summary>
        public bool m_isInit => false;

        /// <summary>Pending: reads no manifest.</summary>
        public IEnumerator Initialize()
        {
            yield break;
        }

        /// <summary>Pending: loads the scene by name through the engine (a scene of an open bundle, else the packaged one).</summary>
        public IEnumerator LoadLevelSync(string sceneName)
        {
            yield return SceneManager.LoadSceneAsync(sceneName);
        }

        /// <summary>Pending: there is nothing to unload.</summary>
        public void Clear()
        {
        }
    }
}
