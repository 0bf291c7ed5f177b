// The typed loaders scripts and the shell call: sprites, sounds, texts, videos, shaders, templates, fonts, texture copies.
using System.Collections;
using Sorvik.Engine;
using Sorvik.Lua;

public partial class ResourceManager
{
    /// <summary>Queues the sprite <paramref name="assetName"/> of the bundle <paramref name="abName"/>; the Lua function gets the result array.</summary>
    public void LoadSprite(string abName, string assetName, LuaFunction? func) => LoadAsset<Sprite>(abName, [assetName], null, func);

    /// <summary>Queues the sprites <paramref name="assetNames"/> of the bundle <paramref name="abName"/>.</summary>
    public void LoadSprite(string abName, string[] assetNames, LuaFunction? func) => LoadAsset<Sprite>(abName, assetNames, null, func);

    /// <summary>
    /// The bundle/file form "bundle/file.ext": the sprite named by the second part up to its first "." in the bundle of
    /// the first part. A name with fewer than two parts, or whose second part has no ".", queues nothing.
    /// </summary>
    public void LoadSprite(string fullName, LuaFunction? func, Action<object?[]>? action) => QueueFullName(fullName, func, action);

    public void LoadSpritesAsync(string assetName, string path, LuaFunction? func)
    {
        if (AppConst.DebugMode)
        {
            LocalSprite(assetName, path);
            return;
        }
        if (string.IsNullOrEmpty(assetName)) LaunchLog.Error("LoadSpritesAsync assetName 为空: " + path + FunctionNote(func));
        QueueFullName(assetName, func, null);
    }

    public void LoadSpritesAsync(string assetName, string path, Action<object?[]>? action)
    {
        if (AppConst.DebugMode)
        {
            LocalSprite(assetName, path);
            return;
        }
        if (string.IsNullOrEmpty(assetName)) LaunchLog.Error("LoadSpritesAsync assetName 为空: " + path);
        QueueFullName(assetName, null, action);
    }

    /// <summary>Only the development path loads loose textures; otherwise nothing happens.</summary>
    public void LoadTextureAsync(string assetName, string path, LuaFunction? func)
    {
        if (string.IsNullOrEmpty(assetName)) LaunchLog.Error("LoadTextureAsync assetName 为空: " + path + FunctionNote(func));
        if (AppConst.DebugMode) StartRoutine(LoadPrefabLocal<Texture2D>(path, null));
    }

    /// <summary>
    /// Queues every name in the bundle/file form and copies each sprite into a texture of its own; once every name has
    /// been served, <paramref name="func"/> gets the textures in the order the requests were served. A name without a
    /// sprite gives no texture (and a log line); a name not in the bundle/file form is never served.
    /// </summary>
    public void LoadTexture2DAsync(string[] assetNames, string path, Action<Texture2D[]>? func)
    {
        if (AppConst.DebugMode)
        {
            StartRoutine(LoadPrefabLocal<Texture2D>(path, null));
            return;
        }
        var names = assetNames ?? [];
        var textures = new List<Texture2D>();
        int finished = 0;
        foreach (var fullName in names)
        {
            QueueFullName(fullName, null, objs =>
            {
                if (objs.Length == 0 || objs[0] is not Sprite sprite) LaunchLog.Error("LoadTexture2DAsync Sprite 加载错误： " + fullName);
                else textures.Add(GetTextureFromSprite(sprite));
                finished++;
                if (finished != names.Length) return;
                var done = func;
                func = null;
                done?.Invoke(textures.ToArray());
            });
        }
    }

    public void LoadAudioClip(string assetName, string path, LuaFunction? func) => LoadNamed<AudioClip>(assetName, path, null, func, true);

    public void LoadAudioClip(string assetName, string path, Action<object?[]>? action) => LoadNamed<AudioClip>(assetName, path, action, null, true);

    public void LoadTextAssets(string assetName, string path, LuaFunction? func) => LoadNamed<TextAsset>(assetName, path, null, func, true);

    public void LoadVideoClip(string assetName, string path, LuaFunction? func) => LoadNamed<VideoClip>(assetName, path, null, func, true);

    public void LoadVideoClip(string assetName, string path, Action<object?[]>? action) => LoadNamed<VideoClip>(assetName, path, action, null, true);

    /// <summary>The engine's shader of that name, at once.</summary>
    public Shader? LoadShader(string shaderName) => Shader.Find(shaderName);

    /// <summary>
    /// Queues the shader named by the last "/"-separated part of <paramref name="shaderName"/>, lower-cased, from the
    /// bundle of the same name. The development path looks the shader up at once and calls back with it.
    /// </summary>
    public void LoadShader(string shaderName, LuaFunction? func)
    {
        if (AppConst.DebugMode)
        {
            var shader = Shader.Find(shaderName);
            if (func is { IsAlive: true }) func.Call(new object?[] { shader });
            func?.Dispose();
            return;
        }
        string name = (shaderName ?? "").Substring((shaderName ?? "").LastIndexOf('/') + 1).ToLowerInvariant();
        LoadAsset<Shader>(name, [name], null, func);
    }

    public void LoadPrefabAsync(string assetName, string path, LuaFunction? func) => LoadNamed<ObjectTemplate>(assetName, path, null, func, true);

    public void LoadPrefabAsync(string assetName, string path, Action<object?[]>? action) => LoadNamed<ObjectTemplate>(assetName, path, action, null, true);

    public void LoadPrefab(string abName, string[] assetNames, LuaFunction? func) => LoadAsset<ObjectTemplate>(abName, assetNames, null, func);

    public void LoadPrefab(string abName, string[] assetNames, Action<object?[]>? action) => LoadAsset<ObjectTemplate>(abName, assetNames, action, null);

    public void LoadPrefab(string abName, string assetName, Action<object?[]>? action) => LoadAsset<ObjectTemplate>(abName, [assetName], action, null);

    public void LoadRuntimeAnimatorController(string assetName, string path, LuaFunction? func) =>
        LoadNamed<AnimatorController>(assetName, path, null, func, true);

    /// <summary>The font asset of the text-rendering package; nothing on the development path.</summary>
    public void Load3Dfont(string assetName, string path, LuaFunction? func)
    {
        if (!AppConst.DebugMode) LoadAsset<FontAsset>(assetName, [assetName], null, func);
    }

    /// <summary>The UI font; nothing on the development path.</summary>
    public void Load2DUIfont(string assetName, string path, LuaFunction? func)
    {
        if (!AppConst.DebugMode) LoadAsset<Font>(assetName, [assetName], null, func);
    }

    /// <summary>
    /// A new texture holding a copy of the sprite's pixels (its rectangle, sizes truncated), without mipmaps; the caller
    /// owns it. The sprite's texture rectangle must lie inside its texture.
    /// </summary>
    public Texture2D GetTextureFromSprite(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var source = sprite.Texture;
        var r = sprite.TextureRect;
        int x = (int)r.X, y = (int)r.Y, w = (int)sprite.Rect.Width, h = (int)sprite.Rect.Height;
        if (x < 0 || y < 0 || w <= 0 || h <= 0 || x + w > source.Width || y + h > source.Height)
            throw new ArgumentException("sprite " + sprite.Name + " does not lie inside its " + source.Width + "x" + source.Height + " texture", nameof(sprite));
        var pixels = source.GetPixels32();
        var block = new Color32[w * h];
        for (int row = 0; row < h; row++)
            Array.Copy(pixels, (y + row) * source.Width + x, block, row * w, w);
        var texture = new Texture2D(w, h) { Name = sprite.Name };
        texture.SetPixels32(block);
        texture.Apply();
        return texture;
    }

    /// <summary>Loads a scene through the scene-load routine, as a nested routine of the caller's; no callback.</summary>
    public IEnumerator LoadLevelSync(string sceneName)
    {
        yield return OnLoadLevel<ObjectTemplate>(sceneName, null);
    }

    /// <summary>
    /// Starts the scene load (single mode, like every scene); once loaded, <paramref name="func"/> gets
    /// <paramref name="luaObj"/> and the scene object "Root" (none when there is none). <paramref name="func"/> is kept.
    /// </summary>
    public void LoadLevelAdd(string sceneName, LuaTable? luaObj, LuaFunction? func)
    {
        StartRoutine(OnLoadLevel<ObjectTemplate>(sceneName, ok =>
        {
            if (ok && func is { IsAlive: true }) func.Call(luaObj, SceneObject.FindByName("Root"));
        }));
    }

    /// <summary>A loader whose bundle bears the asset's name; the development path starts the local-load routine instead.</summary>
    private void LoadNamed<T>(string assetName, string path, Action<object?[]>? action, LuaFunction? func, bool hasLocal) where T : class
    {
        if (hasLocal && AppConst.DebugMode)
        {
            StartRoutine(LoadPrefabLocal<T>(path, action));
            return;
        }
        LoadAsset<T>(assetName, [assetName], action, func);
    }

    private bool QueueFullName(string fullName, LuaFunction? func, Action<object?[]>? action)
    {
        var parts = (fullName ?? "").Split('/');
        if (parts.Length < 2) return false;
        int dot = parts[1].IndexOf('.');
        if (dot < 0) return false;
        LoadAsset<Sprite>(parts[0], [parts[1].Substring(0, dot)], action, func);
        return true;
    }

    /// <summary>The development path of the sprite loaders: the bundle/file form is still demanded, then nothing loads.</summary>
    private void LocalSprite(string assetName, string path)
    {
        var parts = (assetName ?? "").Split('/');
        if (parts.Length < 2 || !parts[1].Contains('.')) LaunchLog.Error("Sprite 加载错误： " + assetName);
        StartRoutine(LoadPrefabLocal<Sprite>(path, null));
    }

    /// <summary>What the log says of the Lua function a call came with (the binding keeps no function names).</summary>
    private static string FunctionNote(LuaFunction? func) => func == null ? "" : " function#" + func.Reference;
}
