// The server-configuration query: POST /server_config/info/{platform}/{server type}?PackageName=..&VersionID=..&ResVersion=..
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Sorvik.DevServer;

/// <summary>
/// Answers every configuration query with <c>{"errorno":0,"errormsg":"","data":{...}}</c>. The data holds the update
/// mirrors, the update version and list digests, the scrambled copy's settings, the game-server endpoint and the keys of
/// the dev settings (which win over the computed ones). Keys that the client reads with the edition prefix are also
/// given with "Original" in front, so both editions get the same configuration. Thread-safe.
/// </summary>
public sealed class ConfigService
{
    public const string PathPrefix = "/server_config/info/";

    /// <summary>Keys the client reads without the edition prefix.</summary>
    private static readonly HashSet<string> s_PlainKeys = new(StringComparer.Ordinal)
    {
        "IsOriginal", "NeedUpdateApp", "AppDownLoadUrl", "NewBieAppLogPro",
    };

    private readonly Func<IReadOnlyDictionary<string, string>> m_Configuration;
    private readonly ConcurrentQueue<string> m_Queries = new();

    /// <param name="configuration">The configuration of the moment (read at every query).</param>
    public ConfigService(Func<IReadOnlyDictionary<string, string>> configuration) => m_Configuration = configuration;

    /// <summary>Path and query text of every query answered, oldest first.</summary>
    public IReadOnlyList<string> Queries => m_Queries.ToArray();

    /// <summary>The answer's JSON text for the current configuration.</summary>
    public string Answer()
    {
        var data = new JsonObject();
        foreach (var (key, value) in m_Configuration())
        {
            data[key] = value;
            if (!s_PlainKeys.Contains(key) && !key.StartsWith("_Reflect_", StringComparison.Ordinal) && !key.StartsWith("Original", StringComparison.Ordinal))
                data["Original" + key] ??= value;
        }
        var answer = new JsonObject { ["errorno"] = 0, ["errormsg"] = "", ["data"] = data };
        return answer.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>The request handler: the configuration for POST (and GET, to look at it in a browser), 404 elsewhere.</summary>
    public Task Handle(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "";
        if (!path.StartsWith(PathPrefix, StringComparison.Ordinal) || !(HttpMethods.IsPost(context.Request.Method) || HttpMethods.IsGet(context.Request.Method)))
            return LoopbackHttp.Text(context, 404, "no such configuration path: " + path + "\n");
        m_Queries.Enqueue(path + context.Request.QueryString.Value);
        return LoopbackHttp.Text(context, 200, Answer(), "application/json; charset=utf-8");
    }
}
