// Images and texts fetched over HTTP for scripts and the shell; nothing is cached.
using System.Collections;
using System.Numerics;
using Sorvik.Engine;
using Sorvik.Lua;

public partial class ResourceManager
{
    /// <summary>Starts the web-image routine on this component when <paramref name="url"/> is not empty.</summary>
    public void URLDownloadSprite(string url, LuaFunction? luafun)
    {
        if (!string.IsNullOrEmpty(url)) StartRoutine(LoadHttpSprite(url, luafun));
    }

    /// <summary>
    /// The web-image routine (the caller runs it): downloads a picture and hands a sprite over the whole of it, pivot at
    /// its centre, to <paramref name="action"/>. A failed download is logged and calls nothing. The request is released
    /// on every path.
    /// </summary>
    public IEnumerator LoadHttpSprite(string url, Action<Sprite>? action) => HttpSprite(url, action, null);

    /// <summary>As the shell-callback form, with a Lua function (kept after the call).</summary>
    public IEnumerator LoadHttpSprite(string url, LuaFunction? luafun) => HttpSprite(url, null, luafun);

    /// <summary>Starts the web-text routine for <paramref name="_url"/> + <paramref name="JsonName"/> when both are non-empty.</summary>
    public void GetUrlJsonData(string _url, string JsonName, LuaFunction? luaFunction)
    {
        if (!string.IsNullOrEmpty(_url) && !string.IsNullOrEmpty(JsonName)) StartRoutine(DownloadJson(_url + JsonName, luaFunction));
    }

    /// <summary>
    /// The web-text routine: fetches <paramref name="path"/> and hands a non-empty answer, unparsed, to
    /// <paramref name="luafun"/> (kept after the call). Failures are silent.
    /// </summary>
    public IEnumerator DownloadJson(string path, LuaFunction? luafun)
    {
        if (string.IsNullOrEmpty(path)) yield break;
        using var request = WebDownload.Get(path);
        yield return request.Send();
        if (!request.IsDone || request.Error != null) yield break;
        string text = request.Text;
        if (text.Length > 0 && luafun is { IsAlive: true }) luafun.Call(text);
    }

    private static IEnumerator HttpSprite(string url, Action<Sprite>? action, LuaFunction? luafun)
    {
        if (string.IsNullOrEmpty(url))
        {
            EngineLog.Error("LoadHttpSprite  error " + "no URL");
            yield break;
        }
        using var request = WebDownload.GetTexture(url);
        yield return request.Send();
        if (request.IsNetworkError || request.IsHttpError || request.Texture is not { } texture)
        {
            EngineLog.Error("LoadHttpSprite  error " + (request.Error ?? "no picture in the answer"));
            yield break;
        }
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        action?.Invoke(sprite);
        if (luafun is { IsAlive: true }) luafun.Call(sprite);
    }
}
