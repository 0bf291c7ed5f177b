// The record of one script timer, taken from the object pools and cleared when it goes back.
using Sorvik.Lua;

public partial class WaitingTimeToCallbak
{
    /// <summary>One timer: its wait, owner table, function, optional data table, and how often it calls. Main thread.</summary>
    public class TimerData
    {
        /// <summary>True from the record's creation on; nothing reads it.</summary>
        public bool IsAlive = true;
        /// <summary>The timer repeats until it is removed.</summary>
        public bool m_Loop;
        /// <summary>Calls still to make when the timer does not loop.</summary>
        public int m_CallTimes = 1;
        public int m_EventId;
        /// <summary>Real-time wait before each call, in seconds.</summary>
        public float m_WaitTime;
        /// <summary>The owner: the first argument of each call and the key of removal by table.</summary>
        public LuaTable? m_LuaTable;
        public LuaFunction? m_LuaFunc;
        /// <summary>The second argument of each call, or none.</summary>
        public LuaTable? m_LuaData;
        public bool m_NeedRemove;
        /// <summary>The function is being called now (a removal then leaves the record to the ending call).</summary>
        internal bool m_Calling;

        /// <summary>Back to the values of a new record; the references are dropped (their release is the binding's).</summary>
        public void Clear()
        {
            m_Loop = false;
            m_WaitTime = 0;
            m_LuaTable = null;
            m_LuaFunc = null;
            m_LuaData = null;
            m_CallTimes = 1;
            m_EventId = 0;
            m_NeedRemove = false;
        }
    }
}
