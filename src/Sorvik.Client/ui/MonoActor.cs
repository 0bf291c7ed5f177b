// A scene behaviour that reports its contacts to the scripts' Game.OnTriggerEnter with the two objects' names.
using Sorvik.Engine;

/// <summary>
/// A trigger contact or a collision that begins (reported through <see cref="Physics"/>) calls
/// <c>Game.OnTriggerEnter(own name, other name)</c> through <see cref="ProjectManager.m_LuaGame"/>, and nothing while the
/// scripts have bound no Game record or it lacks that function. The four fields belong to the scripts; the component
/// neither reads nor writes them and does nothing on start or per frame. Main thread.
/// </summary>
public class MonoActor : Component, ITriggerHandler, ICollisionHandler
{
    public string mSyncFsm = "";
    public int ToPathId;
    public int nowWayPoint;
    public int toWayPoint;

    public void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Report(other.SceneObject);
    }

    public void OnCollisionEnter(Collision collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        Report(collision.SceneObject);
    }

    private void Report(SceneObject other) => ProjectManager.m_LuaGame?.OnTriggerEnter?.Call(SceneObject.Name, other.Name);
}
