// Rules of the server configuration without a server: the edition prefix, the debug configuration, the sampling
// draw, update URL choice, server type, and step 90's number keys, low resolution, scrambled copy and checks.
using System.Text.Json.Nodes;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Launch2;

/// <summary>
/// Cases work on the root of a Launch2Host and use no real server. Use puts a parsed configuration
/// in place directly, while CreateServerConfig takes a whole answer and also applies its effects:
/// update URLs, reflected values and the sampling draw. Steps 30 and 90 are run as single routines
/// with RunToEnd, after which AppConst, Preferences and the root's own fields are compared. Much of
/// this state is static, and a few cases save and restore values such as Util.s_Random themselves.
/// </summary>
public class ConfigRulesTests
{
    /// <summary>
    /// Skips CreateServerConfig, so setting a configuration this way triggers neither URL parsing
    /// nor a sampling draw.
    /// </summary>
    private static void Use(ProjectManager root, string json) => root.m_ServerConfig = JsonNode.Parse(json)!;

    /// <summary>
    /// Wraps the data in the envelope of a successful answer. The data goes in as raw JSON, so the
    /// caller must pass a complete, valid value.
    /// </summary>
    private static string Answer(string data) => "{\"errorno\":0,\"data\":" + data + "}";

    [Fact]
    public void The_original_edition_reads_prefixed_keys_while_reflected_sampling_and_app_keys_stay_plain()
    {
        using var t = new Launch2Host();
        // "2" selects the original edition, which makes GetServerConfig look for keys with the
        // "Original" prefix.
        Preferences.SetString("IsNostalgia", "2");
        Assert.True(t.Root.CreateServerConfig(Answer("""
            { "UpdateUrl": "http://nostalgia", "OriginalUpdateUrl": "http://original", "OriginalUpdateUrlEx1": "http://original-2",
              "UpdateUrlEx1": "http://nostalgia-2", "NeedUpdateApp": "1", "OriginalNeedUpdateApp": "0",
              "_Reflect_Tessaril#AppConst#SendNumLimit_Min": "77", "NewBieAppLogPro": "2" }
            """), "/q"));
        // The Ex1 key supplies the second URL, and each address gets a closing slash so that file
        // names can be appended.
        Assert.Equal(new[] { "http://original/", "http://original-2/" }, AppConst.UpdateUrlList);
        // GetServerConfig2 reads the key as given and finds "1"; GetServerConfig adds the prefix
        // and finds "0".
        Assert.Equal("1", t.Root.GetServerConfig2("NeedUpdateApp"));
        Assert.Equal("0", t.Root.GetServerConfig("NeedUpdateApp"));
        // The key itself names the type and the member, separated by #, and the value 77 is
        // converted to the member's number type.
        Assert.Equal(77, AppConst.SendNumLimit_Min);
        Assert.False(t.Root.IsNostalgia());
    }

    /// <summary>
    /// With no preference, IsOriginal decides: "0" gives nostalgia, "1" the original edition. A
    /// stored "1" or "2" wins over the answer, and the unknown "x" counts as nostalgia even with
    /// IsOriginal "1".
    /// </summary>
    [Theory]
    [InlineData("", "0", true)]
    [InlineData("", "1", false)]
    [InlineData("1", "1", true)]
    [InlineData("2", "0", false)]
    [InlineData("x", "1", true)]
    public void The_edition_switch_follows_the_preference_then_the_answers_IsOriginal(string pref, string isOriginal, bool nostalgia)
    {
        using var t = new Launch2Host();
        Assert.True(t.Root.IsNostalgia());                         // before any answer
        // An empty row value means that the preference is left unset, not stored as an empty
        // string.
        if (pref.Length > 0) Preferences.SetString("IsNostalgia", pref);
        Use(t.Root, "{\"IsOriginal\":\"" + isOriginal + "\"}");
        Assert.Equal(nostalgia, t.Root.IsNostalgia());
    }

    [Fact]
    public void With_the_preference_unset_and_IsOriginal_1_the_same_answer_is_already_read_with_the_prefix()
    {
        using var t = new Launch2Host();
        Assert.True(t.Root.CreateServerConfig(Answer("{\"IsOriginal\":\"1\",\"OriginalUpdateUrl\":\"http://o\",\"UpdateUrl\":\"http://n\"}"), "/q"));
        Assert.Equal("http://o/", AppConst.UpdateUrl);
    }

    [Fact]
    public void Debug_builds_read_the_fixed_configuration_with_the_socket_secret_from_a_local_setting()
    {
        using var t = new Launch2Host();
        Use(t.Root, "{\"UpdateUrl\":\"http://u\",\"SocketPort\":\"9\"}");
        AppConst.DebugMode = true;
        Assert.Equal("6100", t.Root.GetServerConfig("SocketPort"));
        Assert.Equal("", t.Root.GetServerConfig("UpdateUrl"));
        Assert.Equal("", t.Root.GetServerConfig("SocketSecret"));  // no setting: empty, never a built-in secret
        Assert.False(t.Root.IsUpdateMode());
        // This switch makes a debug build read the ordinary configuration again, so the port
        // changes from 6100 to 9.
        AppConst.EditTestServerConfig = true;
        Assert.Equal("9", t.Root.GetServerConfig("SocketPort"));

        ShellSettings.Set(ProjectManager.DebugSocketSecretName, "Ab12Cd34Ef56");
        try
        {
            // Needs a new ProjectManager, because the existing root built its debug configuration
            // before the setting was made.
            Assert.Equal("Ab12Cd34Ef56", new ProjectManager().m_DebugServerConfig["SocketSecret"]);
        }
        finally
        {
            ShellSettings.Reset();
        }
    }

    [Fact]
    public void Debug_builds_make_no_query_at_step_30_and_pass_step_90_with_the_debug_endpoint()
    {
        using var t = new Launch2Host();
        AppConst.DebugMode = true;
        // Gives step 30 an address it could query, so a post count of zero shows that it chose not
        // to.
        AppConst.WebUrlList = new List<string> { "http://127.0.0.1:1" };
        t.RunToEnd(t.Root.LoadServerConfig());
        Assert.Equal(0, t.Count("Post:"));
        t.RunToEnd(t.Root.CheckServerConfig());
        Assert.False(ProjectManager.m_LaunchError);
        // Port 6100 is the one of the fixed debug configuration; no configuration was set in this
        // case.
        Assert.Equal(("127.0.0.1", 6100, ""), (AppConst.SocketAddress, AppConst.SocketPort, AppConst.DomainAddress));
    }

    [Fact]
    public void The_sampling_draw_follows_the_probability_and_a_stored_flag_stops_new_draws()
    {
        using var t = new Launch2Host();
        // The generator is static and shared, so the finally block has to put it back for other
        // tests.
        var saved = Util.s_Random;
        try
        {
            // A fixed seed makes the draws repeatable, so the range check below does not fail by
            // chance.
            Util.s_Random = new Random(7);
            // Returns how many of the runs were sampled. A null probability leaves the key out of
            // the answer, which is a different case from an empty value.
            int Sampled(string? pro, int runs)
            {
                int n = 0;
                var data = pro == null ? "{\"UpdateUrl\":\"http://u\"}" : "{\"UpdateUrl\":\"http://u\",\"NewBieAppLogPro\":\"" + pro + "\"}";
                for (int i = 0; i < runs; i++)
                {
                    // Without this, the flag stored by the first run would stop the draw in the
                    // runs after it.
                    Preferences.DeleteKey(ProjectManager.SamplingPreference);
                    t.Root.CreateServerConfig(Answer(data), "/q");
                    if (AppConst.IsPostNewBieAppLogVar) n++;
                    Assert.Equal(AppConst.IsPostNewBieAppLogVar ? "True" : "False", Preferences.GetString(ProjectManager.SamplingPreference));
                }
                return n;
            }
            // 400 draws at 0.5 give 200 on average with a standard deviation of 10, so the range
            // is five deviations wide on either side.
            Assert.InRange(Sampled("0.5", 400), 150, 250);
            // A probability above 1 or one that is not a number samples nobody, while a missing or
            // empty one samples everybody.
            Assert.Equal(0, Sampled("2", 50));
            Assert.Equal(0, Sampled("abc", 50));
            Assert.Equal(50, Sampled(null, 50));
            Assert.Equal(50, Sampled("", 50));

            // With probability 0 a new draw would store "False", so a flag that is still "True"
            // proves that no draw took place.
            Preferences.SetString(ProjectManager.SamplingPreference, "True");
            t.Root.CreateServerConfig(Answer("{\"UpdateUrl\":\"http://u\",\"NewBieAppLogPro\":\"0\"}"), "/q");
            Assert.Equal("True", Preferences.GetString(ProjectManager.SamplingPreference));
        }
        finally
        {
            Util.s_Random = saved;
        }
    }

    [Fact]
    public void Update_urls_for_scripts_draw_an_index_outside_the_list_and_wrap_past_the_end()
    {
        using var t = new Launch2Host();
        // With an empty list there is nothing to draw: the result is empty and the index is set to
        // 0.
        int index = 5;
        Assert.Equal("", ProjectManager.GetUpdateUrl(ref index));
        Assert.Equal(0, index);
        AppConst.UpdateUrlList = new List<string> { "a/", "b/", "c/" };
        // Index 2 is the last of three, so the next one wraps to 0 and gives "a/"; the call after
        // that moves on to 1.
        index = 2;
        Assert.Equal("a/", ProjectManager.NextUpdateUrl(ref index));
        Assert.Equal(0, index);
        Assert.Equal("b/", ProjectManager.NextUpdateUrl(ref index));
        // -1 lies outside the list, so an index is drawn. The draw is random, hence the checks on
        // its range and on the URL matching it.
        index = -1;
        var drawn = ProjectManager.GetUpdateUrl(ref index);
        Assert.InRange(index, 0, 2);
        Assert.Equal(AppConst.UpdateUrlList[index], drawn);
    }

    [Fact]
    public void Server_type_and_mode_flags()
    {
        using var t = new Launch2Host();
        // The sources are added from weakest to strongest: the built-in "release", then
        // DefaultServerType, then isDebug, and last the stored preference, which beats the others.
        Assert.Equal("release", t.Root.GetServerType());
        t.Root.DefaultServerType = "beta";
        Assert.Equal("beta", t.Root.GetServerType());
        t.Root.isDebug = true;
        Assert.Equal("debug", t.Root.GetServerType());
        Preferences.SetString("servertype", "qa");
        Assert.Equal("qa", t.Root.GetServerType());

        // An empty flag counts as off. IsQQGame and IsWeb360Game are "1" but stay false until the
        // edition is set to match.
        Use(t.Root, "{\"IsAudit\":\"0\",\"IsZipMode\":\"1\",\"IsUpdateReconfirm\":\"\",\"IsQQGame\":\"1\",\"IsWeb360Game\":\"1\"}");
        Assert.Equal((false, true, false, false, false, true), (t.Root.IsAudit(), t.Root.IsZipMode(), t.Root.IsUpdateReconfirm(),
            t.Root.IsQQGame(), t.Root.IsWeb360Game(), t.Root.IsUpdateMode()));
        AppConst.SetEdition(standalone: true, webGL: true);
        Assert.True(t.Root.IsQQGame() && t.Root.IsWeb360Game());
        Assert.Equal("", t.Root.GetQQGameOpenId());
        // An IsAudit of "2" turns update mode off, where "0" above left it on.
        Use(t.Root, "{\"IsAudit\":\"2\"}");
        Assert.False(t.Root.IsUpdateMode());
        t.Root.m_ServerInfoList.Add(JsonNode.Parse("{\"name\":\"s1\",\"port\":7}")!);
        // The JSON number 7 is read as the text "7"; an unknown key and an index past the list
        // both give an empty string.
        Assert.Equal(("s1", "7", "", ""), (t.Root.GetServerData(0, "name"), t.Root.GetServerData(0, "port"),
            t.Root.GetServerData(0, "none"), t.Root.GetServerData(1, "name")));
    }

    /// <summary>
    /// Either a comma or a bar separates the parts and spaces around them are dropped. "0x1A" is
    /// read as hexadecimal, 26, while "10" stays decimal.
    /// </summary>
    [Theory]
    [InlineData(" 0x1A ,0x2B", 0x1A, 0x2B)]
    [InlineData("0x1A|0x2B", 0x1A, 0x2B)]
    [InlineData("10 , 20", 10, 20)]
    [InlineData("1|2|3", -1, -1)]                                   // not two parts: unchanged
    public void Script_keys_of_step_90_take_two_parts_hexadecimal_with_0x(string keys, int first, int second)
    {
        using var t = new Launch2Host();
        // Kept for the row with three parts, whose -1 values only mark that the keys should remain
        // as they were.
        var before = AppConst.LuaEncryptKeys;
        Use(t.Root, "{\"ResUpdateFileMd5\":\"m\",\"LuaEncryptKeys\":\"" + keys + "\"}");
        t.RunToEnd(t.Root.CheckServerConfig());
        Assert.False(ProjectManager.m_LaunchError);
        Assert.Equal(first < 0 ? before : new[] { first, second }, AppConst.LuaEncryptKeys);
    }

    /// <summary>
    /// "70a" and "0xZZ" cannot be parsed, so they end the step with an exception. "70000", "0" and
    /// "-1" are numbers but lie outside 1 to 65535, so they give a launch error that names the key
    /// and value; with IsAudit "1" the audit port is the one checked.
    /// </summary>
    [Theory]
    [InlineData("{\"ResUpdateFileMd5\":\"m\",\"SocketPort\":\"70a\"}", "LauchStep_Exception")]
    [InlineData("{\"ResUpdateFileMd5\":\"m\",\"SocketPort\":\"70000\"}", "SocketPort is not a port number (1 to 65535): \"70000\"")]
    [InlineData("{\"ResUpdateFileMd5\":\"m\",\"SocketPort\":\"0\"}", "SocketPort is not a port number (1 to 65535): \"0\"")]
    [InlineData("{\"ResUpdateFileMd5\":\"m\",\"IsAudit\":\"1\",\"AuditSocketPort\":\"-1\"}", "AuditSocketPort is not a port number")]
    [InlineData("{\"ResUpdateFileMd5\":\"m\",\"LuaEncryptKeys\":\"0xZZ,1\"}", "LauchStep_Exception")]
    [InlineData("{}", "MD5码未配置 lowres：False")]
    [InlineData("{\"ResUpdateFileMd5\":\"m\",\"EncrypFileForce\":\"1\"}", "强制加密下载模式下加密间隔未配置")]
    public void Step_90_stops_on_a_bad_number_a_missing_digest_or_a_forced_copy_without_offset(string config, string logged)
    {
        using var t = new Launch2Host();
        Use(t.Root, config);
        t.RunToEnd(t.Root.CheckServerConfig());
        Assert.True(ProjectManager.m_LaunchError);
        // An exception is logged with its step; a launch error carries its text in the restart prompt.
        Assert.True(t.Logged(logged, LogType.Error) || (t.PromptContent.EndsWith("\n" + logged) && t.Logged("[ErrorType]:ServerConfig")));
        // The step must stop before it writes its line about the scrambled copy.
        Assert.False(t.Logged("EncrypFileForce:"));
    }

    [Theory]
    [InlineData("0", 20)]
    [InlineData("-3", 20)]
    [InlineData("4", 4)]
    public void A_reflected_download_slot_count_below_one_is_refused_with_a_line(string value, int kept)
    {
        using var t = new Launch2Host();
        // A refused value does not spoil the rest of the answer, so the call still returns true.
        Assert.True(t.Root.CreateServerConfig(Answer("{\"UpdateUrl\":\"http://u\",\"_Reflect_Tessaril#AppConst#UpdateThreadNum\":\"" + value + "\"}"), "/q"));
        Assert.Equal(kept, AppConst.UpdateThreadNum);
        // Only the row that keeps 4 was accepted, so the refusal line is expected in the other two
        // and must be absent there.
        Assert.Equal(kept != 4, t.Logged("UpdateThreadNum " + value + " refused: at least 1 download is needed, kept 20", LogType.Error));
    }

    [Fact]
    public void Step_90_takes_the_audit_endpoint_low_resolution_digest_and_scrambled_copy_settings()
    {
        using var t = new Launch2Host();
        // The plain endpoint is given too, with port 1, so that a step which ignored IsAudit would
        // show up in the comparison.
        Use(t.Root, """
            { "IsAudit": "1", "AuditSocketAddress": "audit.test", "AuditSocketPort": "7100", "AuditDomainAddress": "d.test",
              "SocketAddress": "plain.test", "SocketPort": "1", "ResUpdateFileMd5": "full", "ResUpdateFileMd5_LowRes": "low",
              "LowResEnable": "1", "EncrypFileOffset": "16", "EncrypFileAddMaxLen": "4", "EncrypFileForce": "1" }
            """);
        t.Root.isLowres = true;
        t.RunToEnd(t.Root.CheckServerConfig());
        Assert.False(ProjectManager.m_LaunchError);
        Assert.Equal(("audit.test", 7100, "d.test"), (AppConst.SocketAddress, AppConst.SocketPort, AppConst.DomainAddress));
        // The low-resolution digest is taken because isLowres is set and LowResEnable is "1".
        Assert.Equal("low", ProjectManager.m_FilesMd5_Web);
        Assert.Equal("True", Preferences.GetString("isLowres"));
        // The folder name is built from the offset and the largest added length: 16 and 4 give
        // "_encrypfile_16_4/".
        Assert.Equal(("_encrypfile_16_4/", true), (t.Root.EncrypFilePath, t.Root.EncrypFileForce));

        Use(t.Root, "{\"ResUpdateFileMd5\":\"full\"}");               // no LowResEnable: low resolution off again
        // Runs on the same root, so what the first pass set is still there unless this pass
        // changes it.
        t.RunToEnd(t.Root.CheckServerConfig());
        Assert.False(t.Root.isLowres);
        Assert.Equal(("full", "False"), (ProjectManager.m_FilesMd5_Web, Preferences.GetString("isLowres")));
        Assert.Equal((16, 4), (t.Root.EncrypFileOffset, t.Root.EncrypFileAddMaxLen));   // kept when their keys are empty
        // Unlike the offset and the length, the force flag is not kept: without its key it goes
        // back to false.
        Assert.False(t.Root.EncrypFileForce);
    }
}
