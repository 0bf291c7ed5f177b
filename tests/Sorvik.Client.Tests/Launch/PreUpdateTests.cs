// The pre-update script text reaches the scripts at step 999 only with a valid detached signature of the settings' key.
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Tessaril;

namespace Sorvik.Client.Tests.Launch;

public class PreUpdateTests
{
    private const string Text = "print('补丁 pre-update')";

    /// <summary>The development signing key whose public half is the shell's default setting.</summary>
    private static ECDsa DevKey()
    {
        var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Launch", "dev-preupdate-signing-key.pem")));
        return key;
    }

    private static byte[] Sign(ECDsa key, string text, DSASignatureFormat format = DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
        => key.SignData(Encoding.UTF8.GetBytes(text), HashAlgorithmName.SHA256, format);

    public static TheoryData<string, bool> Signatures => new()
    {
        { "raw", true },
        { "base64", true },
        { "der", true },
        { "other text", false },
        { "other key", false },
        { "truncated", false },
        { "none", false },
    };

    [Theory]
    [MemberData(nameof(Signatures))]
    public void Only_a_text_signed_with_the_settings_key_is_handed_to_the_scripts(string kind, bool handedOver)
    {
        using var t = new LaunchHost();
        using var dev = DevKey();
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[]? signature = kind switch
        {
            "raw" => Sign(dev, Text),
            "base64" => Encoding.ASCII.GetBytes(Convert.ToBase64String(Sign(dev, Text)) + "\n"),
            "der" => Sign(dev, Text, DSASignatureFormat.Rfc3279DerSequence),
            "other text" => Sign(dev, Text + " "),
            "other key" => Sign(other, Text),
            "truncated" => Sign(dev, Text)[..63],
            _ => null,
        };
        AppConst.LaunchTestStep = 120;
        AppConst.LaunchTestFun = Provide(signature);
        t.Boot();
        t.FramesUntil(ProjectManager.IsRuning);

        var initOk = t.Script.FindIndex(s => s.StartsWith("OnInitOK", StringComparison.Ordinal));
        Assert.True(initOk >= 0);
        if (handedOver)
        {
            Assert.Equal("OnPreUpdateLua " + Text, t.Script[initOk - 1]);
            Assert.DoesNotContain(t.Logs, l => l.Message.Contains("pre-update script not handed over", StringComparison.Ordinal));
        }
        else
        {
            Assert.DoesNotContain(t.Script, s => s.StartsWith("OnPreUpdateLua", StringComparison.Ordinal));
            Assert.Contains(t.Logs, l => l.Type == Sorvik.Engine.LogType.Error
                && l.Message.Contains("pre-update script not handed over: " + (signature == null ? "no signature" : "bad signature"), StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_key_of_the_settings_file_replaces_the_development_key()
    {
        using var deployment = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var dev = DevKey();
        ShellSettings.Set(PreUpdateSignature.PublicKeyName, Convert.ToBase64String(deployment.ExportSubjectPublicKeyInfo()));
        try
        {
            Assert.True(PreUpdateSignature.Verify(Text, Sign(deployment, Text), out _));
            Assert.False(PreUpdateSignature.Verify(Text, Sign(dev, Text), out var reason));
            Assert.Equal("bad signature", reason);
            ShellSettings.Set(PreUpdateSignature.PublicKeyName, "not a key");
            Assert.False(PreUpdateSignature.Verify(Text, Sign(deployment, Text), out reason));
            Assert.StartsWith("the setting " + PreUpdateSignature.PublicKeyName + " is not a P-256 public key", reason);
        }
        finally
        {
            ShellSettings.Reset();
        }
    }

    [Fact]
    public void Without_a_pre_update_text_nothing_is_checked_or_handed_over()
    {
        using var t = new LaunchHost();
        t.Boot();
        t.FramesUntil(ProjectManager.IsRuning);
        Assert.DoesNotContain(t.Script, s => s.StartsWith("OnPreUpdateLua", StringComparison.Ordinal));
        Assert.DoesNotContain(t.Logs, l => l.Message.Contains("pre-update", StringComparison.Ordinal));
    }

    private static IEnumerator Provide(byte[]? signature)
    {
        var root = ProjectManager.Instance!;
        root.m_CallLuaString = Text;
        root.m_CallLuaSignature = signature;
        yield break;
    }
}
