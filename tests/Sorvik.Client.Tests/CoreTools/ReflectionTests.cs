// Field changes by type name and field path, as the server configuration's "_Reflect_" keys make them.
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.CoreTools;

public sealed class ReflectionTests : IDisposable
{
    private readonly ScratchDir m_Dir = new();
    private readonly HeadlessHost m_Host;
    private readonly LogCapture m_Log;

    public ReflectionTests()
    {
        m_Host = new HeadlessHost(new HostOptions { DataRoot = m_Dir.Path });
        AppConst.ResetToDefaults();
        m_Log = new LogCapture();
    }

    public void Dispose()
    {
        m_Log.Dispose();
        AppConst.ResetToDefaults();
        m_Host.Dispose();
        m_Dir.Dispose();
    }

    private string OnlyError() => Assert.Single(m_Log.Errors);

    [Theory]
    [InlineData("Tessaril#AppConst#LogUpdate", "#")]
    [InlineData("Tessaril.AppConst.LogUpdate", ".")]
    public void A_configuration_field_is_set_from_its_text(string name, string delimiter)
    {
        Assert.True(Util.ReflectChangeValue(name, " TRUE ", delimiter));
        Assert.True(AppConst.LogUpdate);
        Assert.Equal(true, Util.ReflectGetValue(name, delimiter));
        Assert.Empty(m_Log.Errors);
    }

    [Theory]
    [InlineData(typeof(bool), "  false ", false)]
    [InlineData(typeof(bool), "tRuE", true)]
    [InlineData(typeof(sbyte), "-128", (sbyte)-128)]
    [InlineData(typeof(byte), " 255 ", (byte)255)]
    [InlineData(typeof(ushort), "+65535", (ushort)65535)]
    [InlineData(typeof(long), "-9000000000", -9000000000L)]
    [InlineData(typeof(ulong), "18446744073709551615", ulong.MaxValue)]
    [InlineData(typeof(float), "1.5", 1.5f)]
    [InlineData(typeof(double), "-2.25e3", -2250.0)]
    [InlineData(typeof(char), "中", '中')]
    [InlineData(typeof(string), " kept as is ", " kept as is ")]
    public void Each_field_type_takes_its_text_form(Type type, string text, object expected)
    {
        Assert.Equal(expected, Util.ConvertText(text, type));
    }

    [Theory]
    [InlineData(typeof(bool), "yes")]
    [InlineData(typeof(byte), "256")]
    [InlineData(typeof(int), "1.0")]
    [InlineData(typeof(char), "ab")]
    [InlineData(typeof(DayOfWeek), "Monday")]
    [InlineData(typeof(List<int>), "1")]
    public void Texts_that_do_not_fit_the_type_are_refused(Type type, string text)
    {
        Assert.ThrowsAny<Exception>(() => Util.ConvertText(text, type));
    }

    [Fact]
    public void A_field_path_walks_into_the_object_a_static_field_holds()
    {
        var rootObject = new SceneObject("ProjectManager");
        var root = rootObject.AddComponent<ProjectManager>();
        root.Enabled = false; // a bare root: no launch
        m_Host.RunFrames(1);
        try
        {
            Assert.True(Util.ReflectGetFieldInfo("ProjectManager#_instance#isDebug", "#", out var info, out var master));
            Assert.Same(root, master);
            Assert.Equal("isDebug", info!.Name);
            Assert.True(Util.ReflectChangeValue("ProjectManager#_instance#isDebug", "True", "#"));
            Assert.True(root.isDebug);
            Assert.Equal(true, Util.ReflectGetValue("ProjectManager._instance.isDebug", "."));
        }
        finally
        {
            SceneObject.DestroyImmediate(rootObject);
        }
        Assert.Empty(m_Log.Errors);
    }

    [Fact]
    public void Numbers_out_of_range_or_not_numbers_fail_and_keep_the_value()
    {
        Assert.False(Util.ReflectChangeValue("Tessaril.AppConst.UpdateThreadNum", "abc", "."));
        Assert.StartsWith("启动报错:ReflectChangeValue非法:", OnlyError());
        Assert.Equal(20, AppConst.UpdateThreadNum);
        Assert.False(Util.ReflectChangeValue("Tessaril.AppConst.UpdateThreadNum", "4294967296", "."));
        Assert.Equal(20, AppConst.UpdateThreadNum);
        Assert.False(Util.ReflectChangeValue("Tessaril.AppConst.HttpMaxConnectionPerServer", "256", "."));
        Assert.Equal(3, AppConst.HttpMaxConnectionPerServer);
        Assert.True(Util.ReflectChangeValue("Tessaril.AppConst.HttpMaxConnectionPerServer", "255", "."));
        Assert.Equal(255, AppConst.HttpMaxConnectionPerServer);
    }

    [Theory]
    [InlineData("NoDotAtAll")]
    [InlineData(".LeadingDot")]
    public void A_name_without_a_type_fails_with_the_type_line(string name)
    {
        Assert.False(Util.ReflectChangeValue(name, "1", "."));
        Assert.Equal("启动报错:反射修改字段 未找到类型:" + name, OnlyError());
    }

    [Fact]
    public void A_missing_field_fails_with_the_field_line()
    {
        Assert.False(Util.ReflectChangeValue("Tessaril#AppConst#NoSuchField", "1", "#"));
        Assert.Equal("启动报错:反射修改字段 未找到字段：Tessaril.AppConst.NoSuchField|NoSuchField", OnlyError());
    }

    [Fact]
    public void Types_outside_the_shell_are_not_found()
    {
        Assert.Null(Util.ReflectGetType("System.String"));
        Assert.Null(Util.ReflectGetType("Sorvik.Engine.EngineLog"));
        Assert.NotNull(Util.ReflectGetType("Tessaril.AppConst"));
        Assert.Null(Util.ReflectGetType("tessaril.appconst"));
        Assert.False(Util.ReflectChangeValue("System.Environment.ExitCode", "3", "."));
        Assert.StartsWith("启动报错:反射修改字段 未找到类型:", OnlyError());
        // A path may not walk into the fields of a base-library object either.
        Assert.False(Util.ReflectChangeValue("Tessaril.AppConst.UpdateUrlList._size", "0", "."));
        Assert.Contains("未找到字段：Tessaril.AppConst.UpdateUrlList._size|_size", m_Log.Errors.Last());
    }

    [Fact]
    public void Constants_and_read_only_fields_are_refused_with_a_line()
    {
        Assert.False(Util.ReflectChangeValue("Tessaril.AppConst.AppName", "other", "."));
        Assert.StartsWith("启动报错:ReflectChangeValue非法:", OnlyError());
        Assert.Equal("sorvik", AppConst.AppName);
        Assert.False(Util.ReflectChangeValue("Tessaril.AppConst.OssWebUrl", "http://elsewhere/", "."));
        Assert.Contains("read-only", m_Log.Errors.Last());
    }

    [Fact]
    public void Instance_fields_need_an_object_and_unconvertible_types_fail()
    {
        // A ProjectManager instance field after the type: resolves alone, cannot be set, cannot be walked through.
        Assert.True(Util.ReflectGetFieldInfo("ProjectManager.isDebug", ".", out var info, out var master));
        Assert.Equal("isDebug", info!.Name);
        Assert.Null(master);
        Assert.False(Util.ReflectChangeValue("ProjectManager.isDebug", "true", "."));
        Assert.StartsWith("启动报错:ReflectChangeValue非法:", OnlyError());
        Assert.False(Util.ReflectChangeValue("ProjectManager.m_LuaManager.enabled", "true", "."));
        Assert.StartsWith("启动报错:ReflectGetFieldInfo非法:", m_Log.Errors.Last());
        Assert.False(Util.ReflectChangeValue("Tessaril.AppConst.UpdateUrlList", "a,b", "."));
        Assert.Contains("cannot be converted", m_Log.Errors.Last());
        Assert.Null(Util.ReflectGetValue("Tessaril.AppConst.Missing", "."));
    }

    [Theory]
    [InlineData("ProjectManager", true)]
    [InlineData("Tessaril.ProjectManager", false)]
    [InlineData("LuaManager", true)]
    [InlineData("ResourceManager", true)]
    [InlineData("Tessaril.AppConst", true)]
    [InlineData("AppConst", false)]
    [InlineData("Tessaril.Util", true)]
    [InlineData("Tessaril.NetworkManager", true)]
    [InlineData("Tessaril.ByteBuffer", true)]
    [InlineData("Tessaril.RecordNetMsg", true)]
    [InlineData("QQGameMsg.QQGameManager", true)]
    public void A_type_is_found_by_its_full_name_and_a_type_without_namespace_by_its_name_alone(string name, bool found)
    {
        Assert.Equal(found, Util.ReflectGetType(name) != null);
    }

    [Fact]
    public void A_run_counter_key_without_namespace_sets_the_root_field()
    {
        int before = ProjectManager.m_RunID;
        try
        {
            Assert.True(Util.ReflectChangeValue("ProjectManager#m_RunID", "41", "#"));
            Assert.Equal(41, ProjectManager.m_RunID);
        }
        finally { ProjectManager.m_RunID = before; }
    }

    [Fact]
    public void The_longest_type_prefix_is_tried_first()
    {
        Assert.True(Util.ReflectChangeValue("Tessaril.AppConst.SocketAddress", "10.0.0.1", "."));
        Assert.Equal("10.0.0.1", AppConst.SocketAddress);
        Assert.True(Util.ReflectGetFieldInfo("ProjectManager#m_RunState", "#", out var info, out _));
        Assert.Equal(typeof(ProjectManager), info!.DeclaringType);
    }
}
