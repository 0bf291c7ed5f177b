// The scene-object registry: small integer ids for scene objects, and per-frame batches for the scripts of the bound
// objects that were destroyed and of the tracked ones that moved, each batch one flat Lua table.
using System.Numerics;
using Sorvik.Engine;
using Sorvik.Lua;

/// <summary>
/// Lives on "ReLoginReset" and is rebuilt with it: a new registry starts with empty tables and ids from 1. Markers
/// left on objects that outlive a rebuild belong to the registry that bound them and report nothing to a newer one.
/// Main thread only.
/// </summary>
public partial class GameObjectManager : Manager
{
    /// <summary>The registry the static operations work on; set by <see cref="LaunchInitialize"/>.</summary>
    public static GameObjectManager? Instance;

    /// <summary>The last id issued.</summary>
    public int m_IDGenerate;
    /// <summary>Every bound object by id.</summary>
    public Dictionary<int, MyGameObject> m_ObjectTable = new();
    /// <summary>The bound objects whose position is tracked.</summary>
    public Dictionary<int, MyGameObject> m_ObjectMoTable_EP = new();
    /// <summary>Ids destroyed since the last <c>FrameUpdate_GetDestry</c>, in the order of destruction (a set).</summary>
    public OrderedDictionary<int, bool> NeedNotifyDestryTable = new();

    /// <summary>
    /// Becomes the registry of the static operations and puts the raw functions "FrameUpdate_GetDestry" and
    /// "FrameUpdate_Position" into the class table <c>GameObjectManager</c> (base class <c>Manager</c>) of the Lua
    /// manager's state.
    /// </summary>
    public override void LaunchInitialize()
    {
        Instance = this;
        var state = LuaHelper.GetLuaManager()?.GetLuaState()
            ?? throw new InvalidOperationException("the Lua manager has no Lua state to register the scene-object functions in");
        state.BeginModule(null);
        state.BeginClass(typeof(GameObjectManager), typeof(Manager));
        state.RegFunction("FrameUpdate_GetDestry", FrameUpdate_GetDestry);
        state.RegFunction("FrameUpdate_Position", FrameUpdate_Position);
        state.EndClass();
        state.EndModule();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// Gives the object an id (1, 2, 3, ..., never 0) and returns it; an object this registry bound keeps its id.
    /// None or a destroyed object gives 0. A marker without an id here (unbound, or bound by an earlier registry)
    /// gets a new one.
    /// </summary>
    public static int BindObj(SceneObject? go)
    {
        if (!SceneObject.IsAlive(go)) return 0;
        var registry = Registry();
        var marker = go!.GetComponent<MyGameObject>() ?? go.AddComponent<MyGameObject>();
        if (marker.ID != 0 && ReferenceEquals(marker.m_Registry, registry)) return marker.ID;
        registry.m_IDGenerate++;
        if (registry.m_IDGenerate == 0) registry.m_IDGenerate++;
        marker.ID = registry.m_IDGenerate;
        marker.m_Registry = registry;
        registry.m_ObjectTable[marker.ID] = marker;
        return marker.ID;
    }

    /// <summary>Forgets the object's id (its marker stays, with id 0); an object without a marker is an error.</summary>
    public static void UnBindObj(SceneObject go)
    {
        var registry = Registry();
        var marker = go?.GetComponent<MyGameObject>()
            ?? throw new InvalidOperationException("the scene object " + go?.Name + " is not bound");
        if (ReferenceEquals(marker.m_Registry, registry))
        {
            registry.m_ObjectTable.Remove(marker.ID);
            registry.m_ObjectMoTable_EP.Remove(marker.ID);
        }
        marker.ID = 0;
    }

    /// <summary>Starts or stops tracking the position of the object bound under the id.</summary>
    public static void EnableUpdatePosition(int oid, bool enable)
    {
        var registry = Registry();
        var marker = registry.Marker(oid);
        marker.EnableUpdatePosition = enable;
        if (enable) registry.m_ObjectMoTable_EP[marker.ID] = marker;
        else registry.m_ObjectMoTable_EP.Remove(marker.ID);
    }

    /// <summary>The world position of the object bound under the id.</summary>
    public static void Get_Position(int oid, out float x, out float y, out float z)
    {
        var position = Registry().AssertGetObject(oid).Transform.Position;
        x = position.X;
        y = position.Y;
        z = position.Z;
    }

    /// <summary>Moves the object bound under the id to that world position (reported by the next position batch).</summary>
    public static void Set_Position(int oid, float x, float y, float z) =>
        Registry().AssertGetObject(oid).Transform.Position = new Vector3(x, y, z);

    /// <summary>The scene object bound under the id; an error when there is none.</summary>
    public SceneObject AssertGetObject(int id) => Marker(id).SceneObject;

    /// <summary>Queues the id of a destroyed bound object for the next destroyed batch; an id not bound here is ignored.</summary>
    public void OnDestroyObj(int id)
    {
        if (m_ObjectTable.ContainsKey(id)) NeedNotifyDestryTable[id] = true;
    }

    private MyGameObject Marker(int id) =>
        m_ObjectTable.TryGetValue(id, out var marker) && marker != null
            ? marker
            : throw new InvalidOperationException("no scene object is bound under the id " + id);

    private static GameObjectManager Registry() =>
        Instance is { IsDestroyed: false } registry ? registry
            : throw new InvalidOperationException("the scene-object registry has not been initialised");

    /// <summary>Raw function: no result when nothing was destroyed, else one array of the destroyed ids in order.</summary>
    private static int FrameUpdate_GetDestry(LuaStack stack)
    {
        var registry = Registry();
        var pending = registry.NeedNotifyDestryTable;
        if (pending.Count == 0) return 0;
        stack.NewTable(pending.Count, 0);
        int n = 0;
        foreach (int id in pending.Keys)
        {
            stack.PushNumber(id);
            stack.RawSetI(-2, ++n);
            registry.m_ObjectTable.Remove(id);
            registry.m_ObjectMoTable_EP.Remove(id);
        }
        pending.Clear();
        return 1;
    }

    /// <summary>Raw function: one flat array of id, x, y, z for every tracked object that moved since it was last reported.</summary>
    private static int FrameUpdate_Position(LuaStack stack)
    {
        var registry = Registry();
        var tracked = registry.m_ObjectMoTable_EP;
        stack.NewTable(tracked.Count * 4, 0);
        int n = 0;
        foreach (var (id, marker) in tracked)
        {
            if (marker.IsDestroyed)
                throw new InvalidOperationException("the tracked scene object " + id + " was destroyed; take the destroyed ids first");
            if (!marker.CheckUpdatePos()) continue;
            var p = marker.RecordPos;
            stack.PushNumber(marker.ID);
            stack.RawSetI(-2, ++n);
            stack.PushNumber(p.X);
            stack.RawSetI(-2, ++n);
            stack.PushNumber(p.Y);
            stack.RawSetI(-2, ++n);
            stack.PushNumber(p.Z);
            stack.RawSetI(-2, ++n);
        }
        return 1;
    }
}
