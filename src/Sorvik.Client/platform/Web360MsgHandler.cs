// The web platform's start check: both URL texts handed to the client must be present.
public class Web360MsgHandler
{
    public WebGLGameManager? manager;

    /// <summary>Logs both texts; fails with "请刷新网页重新进入游戏" in the manager when either is empty.</summary>
    public bool Init(WebGLGameManager mgr)
    {
        manager = mgr;
        string url = PlatformRoot.Web360URL, urlData = PlatformRoot.Web360URLData;
        Util.Log("s_arguments360URL:" + url);
        Util.Log("s_arguments360URL:" + urlData);
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(urlData))
        {
            mgr.errorMsg = "请刷新网页重新进入游戏";
            Util.LogError("Web360游戏参数错误: 没有接收到URL");
            return false;
        }
        mgr.errorMsg = "";
        return true;
    }
}
