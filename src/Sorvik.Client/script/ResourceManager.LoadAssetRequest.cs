// One queued asset request of the resource manager: what to load from one bundle and whom to hand it to.
using Sorvik.Lua;

public partial class ResourceManager
{
    /// <summary>
    /// Owned by its bundle's request list until a delivery routine serves it (or drops it). The callbacks are cleared as
    /// they are used; the Lua function is released after its call.
    /// </summary>
    public class LoadAssetRequest
    {
        /// <summary>The type the assets are loaded as.</summary>
        public Type assetType;
        /// <summary>Asset names in the bundle, loaded in this order.</summary>
        public string[] assetNames;
        /// <summary>Lua function receiving the array of loaded objects, or none.</summary>
        public LuaFunction? luaFunc;
        /// <summary>Shell callback receiving the array of loaded objects, or none.</summary>
        public Action<object?[]>? sharpFunc;

        /// <summary>Told when the request is dropped without being served (its bundle failed, or its list went).</summary>
        internal Action? dropped;

        public LoadAssetRequest(Type assetType, string[] assetNames, LuaFunction? luaFunc, Action<object?[]>? sharpFunc)
        {
            this.assetType = assetType;
            this.assetNames = assetNames;
            this.luaFunc = luaFunc;
            this.sharpFunc = sharpFunc;
        }

        /// <summary>Marks the request as never to be served: its callbacks go, its Lua function is released.</summary>
        internal void Drop()
        {
            sharpFunc = null;
            luaFunc?.Dispose();
            luaFunc = null;
            var d = dropped;
            dropped = null;
            d?.Invoke();
        }
    }
}
