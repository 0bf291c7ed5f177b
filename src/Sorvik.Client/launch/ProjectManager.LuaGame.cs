// The scripts' Game table as the root binds it: the table and the twenty functions read from it by name.
using Sorvik.Lua;

public partial class ProjectManager
{
    /// <summary>
    /// Bound when the scripts report ready; every function the table lacks stays none and its callers skip it.
    /// The references belong to the Lua state that made them and are inert once it is disposed. Main thread.
    /// </summary>
    public class LuaGame
    {
        public LuaTable? GameTable;
        public LuaFunction? OnPinchStart;
        public LuaFunction? OnPinchUpdate;
        public LuaFunction? OnPinchEnd;
        public LuaFunction? OnDragStart;
        public LuaFunction? OnDragUpdate;
        public LuaFunction? OnDragEnd;
        public LuaFunction? OnFingerUp;
        public LuaFunction? OnFingerDown;
        public LuaFunction? OnPointClick;
        public LuaFunction? OnPressBack;
        public LuaFunction? OnPressEnd;
        public LuaFunction? OnApplicationPause;
        public LuaFunction? OnLuaFileChange;
        public LuaFunction? OnTriggerEnter;
        public LuaFunction? SetStringByCH;
        public LuaFunction? SetStringByCX;
        public LuaFunction? OnHandleLog;
        public LuaFunction? OnDestroy;
        public LuaFunction? OnPointClickWithVibration;
        public LuaFunction? OnScroll;

        /// <summary>Binds the table and reads each function by its field name.</summary>
        internal static LuaGame Bind(LuaTable table)
        {
            return new LuaGame
            {
                GameTable = table,
                OnPinchStart = table.GetFunction("OnPinchStart"),
                OnPinchUpdate = table.GetFunction("OnPinchUpdate"),
                OnPinchEnd = table.GetFunction("OnPinchEnd"),
                OnDragStart = table.GetFunction("OnDragStart"),
                OnDragUpdate = table.GetFunction("OnDragUpdate"),
                OnDragEnd = table.GetFunction("OnDragEnd"),
                OnFingerUp = table.GetFunction("OnFingerUp"),
                OnFingerDown = table.GetFunction("OnFingerDown"),
                OnPointClick = table.GetFunction("OnPointClick"),
                OnPressBack = table.GetFunction("OnPressBack"),
                OnPressEnd = table.GetFunction("OnPressEnd"),
                OnApplicationPause = table.GetFunction("OnApplicationPause"),
                OnLuaFileChange = table.GetFunction("OnLuaFileChange"),
                OnTriggerEnter = table.GetFunction("OnTriggerEnter"),
                SetStringByCH = table.GetFunction("SetStringByCH"),
                SetStringByCX = table.GetFunction("SetStringByCX"),
                OnHandleLog = table.GetFunction("OnHandleLog"),
                OnDestroy = table.GetFunction("OnDestroy"),
                OnPointClickWithVibration = table.GetFunction("OnPointClickWithVibration"),
                OnScroll = table.GetFunction("OnScroll"),
            };
        }

        /// <summary>The bound functions in field order (none where the table lacks one).</summary>
        internal LuaFunction?[] Functions() => new[]
        {
            OnPinchStart, OnPinchUpdate, OnPinchEnd, OnDragStart, OnDragUpdate, OnDragEnd, OnFingerUp, OnFingerDown,
            OnPointClick, OnPressBack, OnPressEnd, OnApplicationPause, OnLuaFileChange, OnTriggerEnter, SetStringByCH,
            SetStringByCX, OnHandleLog, OnDestroy, OnPointClickWithVibration, OnScroll,
        };

        /// <summary>Releases the references while their state still lives (a dead state makes this a no-op).</summary>
        internal void Release()
        {
            foreach (var f in Functions()) f?.Dispose();
            GameTable?.Dispose();
        }
    }
}
