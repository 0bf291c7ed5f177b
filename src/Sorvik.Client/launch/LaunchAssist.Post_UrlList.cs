// The server-configuration transport: the same POST to every configuration server, staggered one second of wall
// clock apart; the first error-free answer wins; a pass without one asks the user to try again.
using System.Collections;
using Sorvik.Engine;

public static partial class LaunchAssist
{
    /// <summary>
    /// One query. <see cref="Do"/> ends only once an answer has arrived without a transport error; then
    /// <see cref="result_text"/> holds its body. Requests are never aborted: each runs until it answers or the HTTP
    /// client's own time-out ends it, and counts down the pass that sent it. Main thread (answers arrive during the
    /// HTTP service's per-frame work).
    /// </summary>
    public class Post_UrlList
    {
        /// <summary>The winning answer's body as UTF-8 text (byte-order mark removed); empty until <see cref="isOk"/>.</summary>
        public string result_text { get; private set; } = "";
        public bool isOk;
        /// <summary>The retry prompt's button has been pressed.</summary>
        public bool msgRetry;

        /// <summary>Seconds of wall clock between two servers of a pass, and after the last one.</summary>
        public const double StaggerSeconds = 1;
        public const double LastWaitSeconds = 5;

        private sealed class Pass
        {
            public int postingCount;
            public DateTime waitTime;
        }

        public IEnumerator Do(List<string> urlList, string dataUrl)
        {
            while (true)
            {
                if (isOk) yield break;
                yield return _do(urlList, dataUrl);
                if (isOk) yield break;
                while (!msgRetry) yield return null;
            }
        }

        private IEnumerator _do(List<string> urlList, string dataUrl)
        {
            var root = ProjectManager.Instance;
            if (root != null) yield return root.CheckNetWork_routine();
            msgRetry = false;
            var pass = new Pass();
            var entries = (urlList ?? new List<string>()).ToList();
            for (int i = 0; i < entries.Count; i++)
            {
                var address = entries[i] + dataUrl;
                Util.TLog("Post:" + address);
                Send(address, pass);
                // The stagger separates two servers; after the last one only the final wait runs, so a pass of
                // silent servers prompts five seconds after its last request.
                if (i == entries.Count - 1) break;
                pass.waitTime = Time.UtcNow.AddSeconds(StaggerSeconds);
                while (!isOk && pass.postingCount > 0 && Time.UtcNow < pass.waitTime) yield return null;
                if (isOk) yield break;
            }
            pass.waitTime = Time.UtcNow.AddSeconds(LastWaitSeconds);
            while (!isOk && pass.postingCount > 0 && Time.UtcNow < pass.waitTime) yield return null;
            if (isOk) yield break;

            root = ProjectManager.Instance;
            if (root == null) yield break;
            root.ShowPopBox(root.GetLanguageString(25), Util.SafeFormat(root.GetLanguageString(202), dataUrl, "Time Out"), true,
                () => msgRetry = true, null, root.GetLanguageString(27), "");
        }

        /// <summary>Sends one POST without body; an address the endpoint rule refuses counts as failed at once.</summary>
        private void Send(string address, Pass pass)
        {
            if (!IsAllowedEndpoint(address, out var reason))
            {
                LaunchLog.Error("Post refused: " + reason);
                return;
            }
            var request = MyWebRequest.Post(address);
            request.MaxBodyBytes = AppConst.ServerConfigMaxBytes;
            request.Callback = r => OnFinished(r, pass, address);
            pass.postingCount++;
            request.SendWebRequest();
        }

        private void OnFinished(MyWebRequest request, Pass pass, string address)
        {
            Util.TLog("Post finish:" + address + (request.error ?? ""));
            pass.postingCount--;
            if (!isOk && request.error == null)
            {
                result_text = FileTool.GetUTF8String(request.GetData()) ?? "";
                isOk = true;
            }
            request.Dispose();
        }
    }
}
