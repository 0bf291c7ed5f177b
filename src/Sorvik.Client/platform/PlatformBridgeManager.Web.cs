// The web URL parameters of the Japanese edition: read at bridge start, parsed from a query text, read by key.
using System.Text.Json;

public partial class PlatformBridgeManager
{
    /// <summary>The value of a web URL parameter; none when no parameters are set or the key is absent.</summary>
    public string? GetUrlValue(string key) =>
        urlParam != null && key != null && urlParam.TryGetValue(key, out var value) ? value : null;

    /// <summary>
    /// Replaces the parameters by those of the JSON text's "urlparam" member (none when it is missing or empty). An
    /// empty text or one that is not a JSON object is logged and leaves the parameters as they are.
    /// </summary>
    public void SetWebParam(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            Util.Log("SetWebParam Json Is Null");
            return;
        }
        Util.Log("SetWebParam Json [ " + json + " ]");
        string query;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Util.LogError("SetWebParam: the answer is not a JSON object; parameters unchanged");
                return;
            }
            query = doc.RootElement.TryGetProperty("urlparam", out var member)
                ? member.ValueKind switch
                {
                    JsonValueKind.String => member.GetString() ?? "",
                    JsonValueKind.Null => "",
                    _ => member.GetRawText(),
                }
                : "";
        }
        catch (JsonException e)
        {
            Util.LogError("SetWebParam: malformed JSON ignored: " + e.Message);
            return;
        }
        urlParam = AnalysisUrlParam(query);
    }

    /// <summary>
    /// Parses a query: "%22" removed (no other decoding), pieces split at "&amp;", each at "="; a piece with fewer than
    /// two parts is skipped, further parts are dropped. A key met again keeps its first value. None for an empty text.
    /// </summary>
    public static Dictionary<string, string>? AnalysisUrlParam(string? query)
    {
        if (string.IsNullOrEmpty(query)) return null;
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var piece in query.Replace("%22", "").Split('&'))
        {
            var parts = piece.Split('=');
            if (parts.Length < 2) continue;
            string key = parts[0], value = parts[1];
            Util.Log("Key [ " + key + " ] Value [ " + value + " ]");
            if (!result.TryAdd(key, value)) Util.LogWarning("web URL parameter " + key + " given again; the first value is kept");
        }
        return result;
    }
}
