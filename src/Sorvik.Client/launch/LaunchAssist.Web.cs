// The telemetry transport of the launcher (a form post repeated every second for 60 s of game time) and the rule
// for which addresses the configuration and telemetry may reach.
using System.Collections;
using System.Net.Http.Headers;
using Sorvik.Engine;

public static partial class LaunchAssist
{
    /// <summary>Seconds of game time after the first try within which a failed telemetry post is repeated.</summary>
    public const float PostRetryWindow = 60f;

    /// <summary>
    /// Posts the form (none: a POST without body) in a routine of the root and returns at once; a failed post is
    /// repeated every second of game time until 60 s after the first try, then dropped without a word; after the
    /// first success <paramref name="callBack"/> runs once. Without a root, or to an address the endpoint rule
    /// refuses, nothing is posted. The form is read once here; each try sends a fresh copy of its bytes.
    /// </summary>
    public static void PostHttpFrom(string uri, HttpContent? formData, Action? callBack)
    {
        var root = ProjectManager.Instance;
        if (root == null) return;
        if (!IsAllowedEndpoint(uri, out var reason))
        {
            LaunchLog.Error("post refused: " + reason);
            return;
        }
        root.StartRoutine(doPostFrom(uri, FormBody.Of(formData), callBack));
    }

    private static IEnumerator doPostFrom(string uri, FormBody? body, Action? callBack)
    {
        float deadline = Time.time + PostRetryWindow;
        while (true)
        {
            var request = MyWebRequest.Post(uri, body?.NewContent());
            string? error;
            try
            {
                request.SendWebRequest();
                while (!request.isDone) yield return null;
                error = request.error;
            }
            finally
            {
                request.Dispose();
            }
            if (error == null)
            {
                callBack?.Invoke();
                yield break;
            }
            if (Time.time > deadline) yield break;
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>
    /// The address rule of the configuration and telemetry: an absolute https address, or plain http only to a
    /// loopback host (the local defaults). The configuration decides which code is downloaded, so it never travels
    /// unauthenticated over a network; https certificates are checked by the HTTP service's verification hook.
    /// </summary>
    public static bool IsAllowedEndpoint(string? url, out string reason)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            reason = "not an absolute address: " + url;
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            reason = "";
            return true;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)
        {
            reason = "";
            return true;
        }
        reason = "plain http is allowed only to a loopback host, not " + uri.GetLeftPart(UriPartial.Authority);
        return false;
    }

    /// <summary>A form's bytes and content headers, taken once, from which each try builds its own body.</summary>
    private sealed class FormBody
    {
        private readonly byte[] m_Bytes;
        private readonly List<KeyValuePair<string, IEnumerable<string>>> m_Headers;

        private FormBody(byte[] bytes, List<KeyValuePair<string, IEnumerable<string>>> headers)
        {
            m_Bytes = bytes;
            m_Headers = headers;
        }

        public static FormBody? Of(HttpContent? content)
        {
            if (content == null) return null;
            using var buffer = new MemoryStream();
            content.CopyTo(buffer, null, CancellationToken.None);
            var headers = content.Headers.Where(h => !h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                .Select(h => new KeyValuePair<string, IEnumerable<string>>(h.Key, h.Value.ToList())).ToList();
            content.Dispose();
            return new FormBody(buffer.ToArray(), headers);
        }

        public HttpContent NewContent()
        {
            var content = new ByteArrayContent(m_Bytes);
            HttpContentHeaders target = content.Headers;
            foreach (var h in m_Headers) target.TryAddWithoutValidation(h.Key, h.Value);
            return content;
        }
    }
}
