// The pre-update script text reaches the scripts at step 999 only with a valid detached signature of the key the
// settings name; without a signature on the server, or without a trusted key, the launch goes on without the text.
using System.Collections;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Sorvik.Client.Tests.CoreTools;
using Sorvik.Client.Tests.Launch2;
using Tessaril;

namespace Sorvik.Client.Tests.Launch;

/// <summary>
/// Each launch case boots a LaunchHost, runs frames until the project is running, and then reads
/// the host's script and log lists through AssertHandedOver. The text and its signature reach the
/// root in one of two ways: Provide writes them into its fields at step 120, or a loopback server
/// serves them as files. The trusted key lives in ShellSettings, outside the test object, so the
/// constructor sets it and Dispose clears it again. One case skips the launch and calls
/// PreUpdateSignature.Verify directly.
/// </summary>
public sealed class PreUpdateTests : IDisposable
{
    /// <summary>
    /// Holds non-ASCII characters, so signing and checking must agree on UTF-8 for a signature to
    /// match.
    /// </summary>
    private const string Text = "print('补丁 pre-update')";

    /// <summary>The key this test signs with; the settings name its public half unless a case says otherwise.</summary>
    private readonly ECDsa m_Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>
    /// xUnit builds a new instance per case, so a case starts with its own fresh key as the trusted
    /// one.
    /// </summary>
    public PreUpdateTests() => Trust(m_Key);

    public void Dispose()
    {
        // Without the reset, this test's key would stay in the static settings for tests that run
        // later.
        ShellSettings.Reset();
        m_Key.Dispose();
    }

    /// <summary>
    /// Stores base64 of the SubjectPublicKeyInfo bytes, which carry the public half only.
    /// </summary>
    private static void Trust(ECDsa key) => ShellSettings.Set(PreUpdateSignature.PublicKeyName, Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));

    /// <summary>
    /// For P-256 the default format is r and s at 32 bytes each, 64 in all; the DER form varies in
    /// length.
    /// </summary>
    private static byte[] Sign(ECDsa key, string text, DSASignatureFormat format = DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
        => key.SignData(Encoding.UTF8.GetBytes(text), HashAlgorithmName.SHA256, format);

    public static TheoryData<string, string?> Signatures => new()
    {
        // the signature, and why the text is refused (null: handed over)
        { "raw", null },
        { "base64", null },
        { "der", null },
        { "other text", "bad signature" },
        { "other key", "bad signature" },
        { "truncated", "bad signature" },
        { "none", "no signature" },
        { "no trusted key", "no key is trusted: the settings name no " + PreUpdateSignature.PublicKeyName },
    };

    [Theory]
    [MemberData(nameof(Signatures))]
    public void Only_a_text_signed_with_the_key_the_settings_name_is_handed_to_the_scripts(string kind, string? refused)
    {
        using var t = new LaunchHost();
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // "no trusted key" carries a good signature, so its refusal can come only from the missing
        // key. "base64" ends in a newline, which the check has to tolerate, and "truncated" keeps
        // 63 of the 64 bytes. "none" falls to the last arm and gives null.
        byte[]? signature = kind switch
        {
            "raw" or "no trusted key" => Sign(m_Key, Text),
            "base64" => Encoding.ASCII.GetBytes(Convert.ToBase64String(Sign(m_Key, Text)) + "\n"),
            "der" => Sign(m_Key, Text, DSASignatureFormat.Rfc3279DerSequence),
            "other text" => Sign(m_Key, Text + " "),
            "other key" => Sign(other, Text),
            "truncated" => Sign(m_Key, Text)[..63],
            _ => null,
        };
        // The built-in default trusts no key at all.
        if (kind == "no trusted key") ShellSettings.Reset();
        // Step 120 comes before step 999, so the fields are filled by the time the hand-over looks
        // at them.
        AppConst.LaunchTestStep = 120;
        AppConst.LaunchTestFun = Provide(signature);
        t.Boot();
        t.FramesUntil(ProjectManager.IsRuning);
        AssertHandedOver(t, refused);
    }

    [Fact]
    public void A_key_of_the_settings_file_replaces_any_other_and_a_broken_one_refuses_every_text()
    {
        using var deployment = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Overwrites the setting the constructor made, so from here on a correct signature by
        // m_Key must fail.
        Trust(deployment);
        Assert.True(PreUpdateSignature.Verify(Text, Sign(deployment, Text), out _));
        Assert.False(PreUpdateSignature.Verify(Text, Sign(m_Key, Text), out var reason));
        Assert.Equal("bad signature", reason);
        // The same text and signature passed a moment ago; only the unreadable setting can cause
        // this refusal.
        ShellSettings.Set(PreUpdateSignature.PublicKeyName, "not a key");
        Assert.False(PreUpdateSignature.Verify(Text, Sign(deployment, Text), out reason));
        Assert.StartsWith("the setting " + PreUpdateSignature.PublicKeyName + " is not a P-256 public key", reason);
    }

    [Fact]
    public void Without_a_pre_update_text_nothing_is_checked_or_handed_over()
    {
        using var t = new LaunchHost();
        t.Boot();
        t.FramesUntil(ProjectManager.IsRuning);
        Assert.DoesNotContain(t.Script, s => s.StartsWith("OnPreUpdateLua", StringComparison.Ordinal));
        // The absence of a text is normal, so it must not leave even a log line.
        Assert.DoesNotContain(t.Logs, l => l.Message.Contains("pre-update", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("missing", "no signature")]
    [InlineData("other key", "bad signature")]
    [InlineData("valid", null)]
    public void A_launch_against_servers_that_serve_the_text_reaches_the_scripts_whatever_its_signature(string sig, string? refused)
    {
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // "missing" fails the guard on the .sig path and so ends in the 404 arm. The server is
        // declared before the host, so it is disposed after it.
        using var server = new LoopbackHttpServer((context, _) => context.Request.Url!.AbsolutePath switch
        {
            "/u/PreUpdate.lua" => ServerConfigTests.Answer(context, 200, Text),
            "/u/PreUpdate.lua.sig" when sig != "missing" =>
                ServerConfigTests.Answer(context, 200, Convert.ToBase64String(Sign(sig == "valid" ? m_Key : other, Text))),
            _ => ServerConfigTests.Answer(context, (int)HttpStatusCode.NotFound, "not here"),
        });
        using var t = new LaunchHost(applyConfig: true);
        t.Boot(r =>
        {
            // The digest is needed because step 90 stops a launch whose configuration has no
            // ResUpdateFileMd5.
            r.m_ServerConfig = JsonNode.Parse("""{ "PreLuaName": "PreUpdate.lua", "ResUpdateFileMd5": "f00d" }""")!;
            AppConst.UpdateUrlList = new List<string> { server.BaseUrl + "/u/" };
        });
        t.FramesUntil(ProjectManager.IsRuning, maxFrames: 2000);

        Assert.Empty(t.Prompts);
        // Comparing with Equal checks both directions: the line appears for "missing" and stays
        // away in the other two cases.
        Assert.Equal(sig == "missing", t.Logged("pre-update signature PreUpdate.lua.sig not read, the text will not be handed over"));
        AssertHandedOver(t, refused);
    }

    private static void AssertHandedOver(LaunchHost t, string? refused)
    {
        var initOk = t.Script.FindIndex(s => s.StartsWith("OnInitOK", StringComparison.Ordinal));
        Assert.True(initOk >= 0);
        if (refused == null)
        {
            // The text must come directly before OnInitOK, so the scripts have it before they are
            // told that start-up is done.
            Assert.Equal("OnPreUpdateLua " + Text, t.Script[initOk - 1]);
            Assert.DoesNotContain(t.Logs, l => l.Message.Contains("pre-update script not handed over", StringComparison.Ordinal));
        }
        else
        {
            // OnInitOK was found above, so a refusal costs the launch the text and an error line,
            // not its completion.
            Assert.DoesNotContain(t.Script, s => s.StartsWith("OnPreUpdateLua", StringComparison.Ordinal));
            Assert.Contains(t.Logs, l => l.Type == Sorvik.Engine.LogType.Error
                && l.Message.Contains("pre-update script not handed over: " + refused, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// An iterator: its body runs when the launch advances it, not at the call, so Instance is read
    /// only once the root exists.
    /// </summary>
    private static IEnumerator Provide(byte[]? signature)
    {
        var root = ProjectManager.Instance!;
        root.m_CallLuaString = Text;
        root.m_CallLuaSignature = signature;
        yield break;
    }
}
