// The marker component of a bound scene object: its id, its last reported position, and the report of its destruction.
using System.Numerics;
using Sorvik.Engine;

public partial class GameObjectManager
{
    /// <summary>On a bound scene object. Main thread only.</summary>
    public class MyGameObject : Component
    {
        /// <summary>Square of the engine's position tolerance 1e-5, in 32-bit floats (just below 1e-10).</summary>
        private const float MoveEpsilonSquared = 9.99999944E-11f;

        /// <summary>The object's id; 0 when it is not bound (never bound, unbound, or destroyed).</summary>
        public int ID;
        /// <summary>The last tracking switch given; recorded only.</summary>
        public bool EnableUpdatePosition;
        /// <summary>The world position last reported; the origin in a new marker.</summary>
        public Vector3 RecordPos;
        /// <summary>The registry that issued <see cref="ID"/>.</summary>
        internal GameObjectManager? m_Registry;

        /// <summary>
        /// True when the object stands at least the engine's tolerance away from <see cref="RecordPos"/>, which then
        /// takes the current position; otherwise false and <see cref="RecordPos"/> stays.
        /// </summary>
        public bool CheckUpdatePos()
        {
            Vector3 now = Transform.Position;
            float dx = now.X - RecordPos.X, dy = now.Y - RecordPos.Y, dz = now.Z - RecordPos.Z;
            float squared = dx * dx + dy * dy + dz * dz;
            if (squared < MoveEpsilonSquared) return false;
            RecordPos = now;
            return true;
        }

        /// <summary>A copy of a bound object is not bound: its id belongs to the original.</summary>
        protected override void CloneFrom(Component source)
        {
            ID = 0;
            m_Registry = null;
        }

        /// <summary>Reports the id to the registry that issued it, when that is still the root's current registry.</summary>
        protected override void OnDestroy()
        {
            if (ID != 0)
            {
                var current = LuaHelper.GetGameObjectManager();
                if (current != null && ReferenceEquals(current, m_Registry)) current.OnDestroyObj(ID);
            }
            ID = 0;
        }
    }
}
