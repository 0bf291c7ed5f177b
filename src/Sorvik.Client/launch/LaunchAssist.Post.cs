// A POST without body tried with a time-out per attempt, with a retry prompt after the last failed attempt.
using System.Collections;
using Sorvik.Engine;

public static partial class LaunchAssist
{
    /// <summary>
    /// One query; <see cref="Do"/> ends when <see cref="isFinish"/> is set, then <see cref="result_text"/> holds the
    /// answer (none when the object gave up without a prompt). Main thread.
    /// </summary>
    public class Post
    {
        public string? result_text;
        /// <summary>Time-out of each attempt in seconds, in order.</summary>
        public double[] tryTimes = { 1.0, 5.0 };
        /// <summary>Prompt after the last failed attempt (else finish silently).</summary>
        public bool isShowError = true;
        public bool isFinish;
        /// <summary>The prompt's button has been pressed.</summary>
        public bool retry;

        public IEnumerator Do(string url, string dataUrl)
        {
            while (true)
            {
                if (isFinish) yield break;
                yield return _do(url, dataUrl);
                if (isFinish) yield break;
                while (!retry) yield return null;
            }
        }

        private IEnumerator _do(string url, string dataUrl)
        {
            retry = false;
            var address = url + dataUrl;
            var root = ProjectManager.Instance;
            if (root != null) yield return root.CheckNetWork_routine();

            MyWebRequest? request = null;
            try
            {
                foreach (var t in tryTimes ?? Array.Empty<double>())
                {
                    request?.Dispose();
                    request = null;
                    if (!IsAllowedEndpoint(address, out var reason))
                    {
                        LaunchLog.Error("Post refused: " + reason);
                        break;
                    }
                    request = MyWebRequest.Post(address);
                    request.Timeout = t;
                    request.SendWebRequest();
                    Util.TLog("Post:" + address);
                    while (!request.isDone) yield return null;
                    if (request.error == null && !request.isTimeOut) break;
                }

                if (request != null && request.error == null && !request.isTimeOut)
                {
                    result_text = FileTool.GetUTF8String(request.GetData()) ?? "";
                    isFinish = true;
                    yield break;
                }

                root = ProjectManager.Instance;
                var failure = request == null ? "refused" : request.isTimeOut ? root?.GetLanguageString(213) ?? "" : request.error ?? "";
                if (isShowError)
                {
                    Util.TLog("Post: " + address + failure);
                    root?.ShowPopBox(root.GetLanguageString(25), Util.SafeFormat(root.GetLanguageString(202), dataUrl, failure), true,
                        () => retry = true, null, root.GetLanguageString(27), "");
                }
                else
                {
                    isFinish = true;
                    EngineLog.Log("isFinish +  True");
                }
            }
            finally
            {
                request?.Dispose();
            }
        }
    }
}
