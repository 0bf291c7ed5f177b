// The asynchronous load of one scene in single mode, advanced by the scene manager once a frame.
namespace Sorvik.Engine;

internal sealed class SceneLoadOperation : AsyncOperation
{
    public SceneLoadOperation(string name) { SceneName = name; }

    public string SceneName { get; }
    public Action<Scene>? Builder { get; set; }
    public bool Resolved { get; set; }
    public long StartFrame { get; set; }

    public void Report(float progress) => SetProgress(progress);
    public void Done() => Finish();
}
