// The Lua manager against script bundles built by the content tool: bundle names, the start in bundle mode, outside it
// and in debug mode, failing bundles, scrambled scripts, hot reload and the new state of a re-login.
using Sorvik.Content;
using Sorvik.Engine;
using Sorvik.Lua;
using Sorvik.Lua.HotFix;
using Tessaril;

namespace Sorvik.Client.Tests.Script;

/// <summary>
/// Most tests build a script tree, let ScriptHost copy it in and call Start, which reads the
/// manifest in bundle mode and then runs the manager's Initialize. Tests that expect a failure call
/// Run instead and inspect the exception it returns. AppConst, the change marks and the hot-fix
/// registry are static, and the host resets them when it is made and disposed, so a test must set
/// switches after making the host or in its prepare action.
/// </summary>
public class LuaManagerTests
{
    /// <summary>
    /// The sample scripts append to the global table order as they run: the Main.lua chunk creates
    /// it, its Main function adds the second entry, then the two Logic modules add theirs.
    /// Comparing the whole array also catches a script that ran twice.
    /// </summary>
    private static readonly string[] StartOrder = { "Main.lua", "Main", "Logic/Game", "Logic/Network" };

    /// <summary>
    /// The bundle name is put in lower case and prefixed with the folder of the set chosen by
    /// isBit64. No content is needed, as only the name is worked out.
    /// </summary>
    [Theory]
    [InlineData("Code.gbundle", true, "lua/lua64/code.gbundle")]
    [InlineData("Data_A.gbundle", true, "lua/lua64/data_a.gbundle")]
    [InlineData("Data_A.gbundle", false, "lua/lua32/data_a.gbundle")]
    [InlineData("lua.gbundle", false, "lua/lua32/lua.gbundle")]
    public void Script_bundles_are_named_by_the_script_set(string name, bool bit64, string expected)
    {
        using var t = new ScriptHost();
        t.Root.isBit64 = bit64;
        Assert.Equal(expected, t.Lua.GetLuaAbName(name));
    }

    [Fact]
    public void In_bundle_mode_the_scripts_come_from_the_registered_bundles_in_order()
    {
        using var t = new ScriptHost(ScriptContent.Build(ScriptContent.Game));
        var manager = t.Lua;
        // A copy is taken before the start so that the later comparison can show that bundle mode
        // adds no search pattern.
        var defaults = t.Loader.SearchPaths.ToArray();
        Assert.False(manager.IsStart);

        t.Start();

        Assert.True(manager.IsStart);
        Assert.Equal(StartOrder, Order(t));
        // The five sample scripts spread over three bundles: Main and the Logic modules in code,
        // data_cfg/hero in data_h, engine/core in engine. The names are sorted first, so this does
        // not check the order of registration.
        Assert.Equal(new[] { "code.gbundle", "data_h.gbundle", "engine.gbundle" }, t.Loader.BundleNames.OrderBy(n => n));
        Assert.Equal(defaults, t.Loader.SearchPaths);
        Assert.True(t.Logged("加载lua...", LogType.Log));
        Assert.Equal(10.0, Assert.IsType<LuaTable>(manager.DoString("return require('data_cfg.hero')")[0])["hp"]);
        Assert.True(manager.lua!.IsStarted);

        // The looper forwards frames from now on; calls by name reach the state.
        manager.DoString("frames = 0 function Update() frames = frames + 1 end");
        // Update is defined only after the start and counts one per call, so three frames must
        // give exactly 3.
        t.Host.RunFrames(3);
        Assert.Equal(3.0, t.Eval("frames"));
        Assert.Same(manager.loop, manager.SceneObject.GetComponent<LuaLooper>());
        // Results come back as an array, and Lua numbers arrive as doubles, so passing the int 7
        // yields 14.0.
        Assert.Equal(new object?[] { 14.0 }, manager.CallFunction("Game.Twice", 7));
        Assert.Equal(new object?[] { 14.0 }, Util.CallMethod("Game", "Twice", 7));
        // A missing function answers null and leaves an ordinary log line, not an exception, so
        // callers have to check for null.
        Assert.Null(manager.CallFunction("Game.Missing"));
        Assert.True(t.Logged("Lua function Game.Missing not exists", LogType.Log));
        using var twice = manager.GetLuaFun("Game.Twice");
        Assert.Equal(6.0, twice!.Invoke<double, double>(3));
        Assert.Null(manager.GetLuaFun("Nope"));
        // The message dispatcher reaches the same state.
        using var viaDispatcher = NetworkManager.Scripts!.GetLuaFun("Game.Twice");
        Assert.Equal(8.0, viaDispatcher!.Invoke<double, double>(4));
    }

    [Fact]
    public void Outside_bundle_mode_the_data_directory_lua_folder_is_searched_and_no_bundle_opens()
    {
        var tree = ScriptContent.Build(ScriptContent.Game);
        // The tree with its bundles is copied in on purpose: an empty bundle list then means they
        // were left alone, not that there were none. The switch is set in the prepare action
        // because the manager tree reads it while being built.
        using var t = new ScriptHost(tree, () => AppConst.LuaBundleMode = false);
        // The same sources are laid out as loose files under the data path, keeping their folders,
        // so the start order must come out the same as in bundle mode.
        foreach (var (path, source) in ScriptContent.Game)
        {
            string file = Path.Combine(Util.DataPath, "lua", path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, source);
        }

        t.Start();

        Assert.Equal(StartOrder, Order(t));
        Assert.Empty(t.Loader.BundleNames);
        Assert.DoesNotContain(Bundle.AllLoaded, b => b.Name.StartsWith("lua/", StringComparison.Ordinal));
        var paths = t.Loader.SearchPaths;
        // The data folder's pattern must be last in the list, because later patterns are searched
        // first and it has to win over the other places.
        Assert.Equal(Util.DataPath + "lua/?.lua", paths[^1]);
        Assert.Contains(Paths.PersistentDataPath + "/Lua/?.lua", paths);
    }

    [Fact]
    public void In_debug_mode_no_bundle_opens_and_the_framework_folders_are_searched()
    {
        using var t = new ScriptHost(ScriptContent.Build(ScriptContent.Game), () => AppConst.DebugMode = true);

        // Run is used here because Start would fail the test on the error that is expected.
        var error = t.Run(t.Lua.Initialize());

        // The framework folders hold no scripts here: the miss names every place that was searched.
        var miss = Assert.IsType<LuaException>(error);
        Assert.Contains("cannot open Main.lua", miss.Message);
        Assert.Contains("no file '" + AppConst.FrameworkRoot + "/Lua/Main.lua'", miss.Message);
        Assert.Contains("no file '" + AppConst.FrameworkRoot + "/LuaBinding/Main.lua'", miss.Message);
        var paths = t.Loader.SearchPaths;
        // LuaBinding comes after Lua in the list, so it is searched before it.
        Assert.Equal(new[] { AppConst.FrameworkRoot + "/Lua/?.lua", AppConst.FrameworkRoot + "/LuaBinding/?.lua" }, paths.TakeLast(2));
        Assert.Empty(t.Loader.BundleNames);
        Assert.DoesNotContain(Bundle.AllLoaded, b => b.Name.StartsWith("lua/", StringComparison.Ordinal));
        Assert.False(t.Lua.IsStart);
    }

    [Fact]
    public void The_second_of_three_failing_bundles_is_reported_by_file_name_and_the_third_is_not_registered()
    {
        using var t = new ScriptHost(ScriptContent.Build(ScriptContent.Game));
        t.Root.m_MultiLanguageDict[208] = new Dictionary<string, string> { ["CH"] = "启动失败 {0}" };
        // Four bytes are no valid bundle, but the file stays in place and the manifest still names
        // it. The open therefore fails on the content and not on a missing name.
        File.WriteAllBytes(Path.Combine(t.ContentPath, "lua/lua64/data_h.gbundle"), new byte[] { 1, 2, 3, 4 });
        t.ReadManifest();
        // Fixes the positions the test depends on: the broken bundle is the second of three, with
        // a good one on each side.
        Assert.Equal(new[] { "code.gbundle", "data_h.gbundle", "engine.gbundle" }, LuaHelper.GetResManager()!.m_LuaBundleNames);

        var error = t.Run(t.Lua.LoadAllLuaBundles());

        Assert.IsType<ProjectManager.LuanchErrorException>(error);
        // The bundle opened before the failure stays registered; the launch error does not roll it
        // back.
        Assert.Equal(new[] { "code.gbundle" }, t.Loader.BundleNames);
        Assert.True(ProjectManager.m_LaunchError);
        Assert.True(t.Logged("[ErrorType]:LuaBundle\n[File]:data_h.gbundle\n[Error]:load lua bundle faild", LogType.Error));
        // The third open completes unowned and is closed.
        t.FramesUntil(() => !Bundle.AllLoaded.Any(b => b.Name == "lua/lua64/engine.gbundle"));
    }

    [Fact]
    public void A_bundle_that_cannot_be_opened_at_once_is_a_launch_error_with_its_manifest_path()
    {
        using var t = new ScriptHost(ScriptContent.Build(ScriptContent.Game));
        // The mixed-case name works because it is turned into the lower-case manifest path first.
        // The failing case then logs that full path, while the test above expects the bare file
        // name.
        Assert.NotNull(t.Lua.LoadLuaBundle("Code.gbundle"));
        Assert.Throws<ProjectManager.LuanchErrorException>(() => t.Lua.LoadLuaBundle("data_z.gbundle"));
        t.Host.RunFrames(1);
        Assert.True(t.Logged("[File]:lua/lua64/data_z.gbundle", LogType.Error));
    }

    [Fact]
    public void The_web_player_fetches_the_script_bundles_one_by_one_and_skips_a_missing_one()
    {
        using var t = new ScriptHost(ScriptContent.Build(ScriptContent.Game));
        AppConst.SetEdition(false, true);
        // A file URI of the content folder stands in for the web server, so the fetches run
        // without a network.
        AppConst.WebGLAssetBundlePath = new Uri(t.ContentPath).AbsoluteUri;
        t.ReadManifest();
        // The file is deleted only after the manifest has been read, so its name is still on the
        // list and the fetch itself has to fail.
        File.Delete(Path.Combine(t.ContentPath, "lua/lua64/data_h.gbundle"));

        Assert.Null(t.Run(t.Lua.InitWebLuaBundle()));

        Assert.Equal(new[] { "code.gbundle", "engine.gbundle" }, t.Loader.BundleNames.Order());
        Assert.True(t.Logged("script bundle not fetched: " + AppConst.WebGLAssetBundlePath + "/lua/lua64/data_h.gbundle", LogType.Warning));
        // Unlike a failed open in LoadAllLuaBundles, a failed fetch only logs a warning and the
        // bundles after it are still registered.
        Assert.False(ProjectManager.m_LaunchError);
        // In debug mode the routine ends on its first step, before any fetch.
        AppConst.DebugMode = true;
        Assert.False(t.Lua.InitWebLuaBundle().MoveNext());
    }

    [Fact]
    public void Without_script_bundles_the_open_ends_in_its_first_step()
    {
        using var t = new ScriptHost();
        // The routine is stepped by hand because Run would hide how many steps it took. With no
        // tree there are no script bundles to open, so the first MoveNext must already answer
        // false.
        var routine = t.Lua.LoadAllLuaBundles();
        Assert.False(routine.MoveNext());
        Assert.Empty(t.Loader.BundleNames);
    }

    [Fact]
    public void Scrambled_scripts_start_the_game_and_a_corrupted_one_fails_with_the_loaders_error()
    {
        var scripts = new Dictionary<string, string>(ScriptContent.Game) { ["Logic/Extra.lua"] = "return 'extra'\n" };
        var tree = ScriptContent.Build(scripts, "\"keys\": [\"0x3C7A\", \"0x51E9\"], \"split\": 256");
        using var t = new ScriptHost(tree);
        // The shipped bundle holds only the signed form.
        var code = Bundle.LoadFromFile(Path.Combine(t.ContentPath, "lua/lua64/code.gbundle"))!;
        // The asset is read straight from the bundle, past the loader, because the loader would
        // hand back the descrambled form. The bundle is unloaded again before the start opens the
        // same file.
        byte[] extra = code.LoadAsset<TextAsset>("lua/lua64/logic/extra.bytes")!.Bytes;
        code.Unload(true);
        Assert.Equal("QX!"u8.ToArray(), extra[..3]);

        t.Start();
        Assert.Equal(StartOrder, Order(t));
        Assert.Equal("extra", t.Eval("require('Logic.Extra')"));

        // Read with another first key the bytecode after the signature is garbage: the load error names the module.
        AppConst.LuaEncryptKeys = new[] { 0x3C7B, 0x51E9 };
        // Without clearing package.loaded, require would return the cached value and never read
        // the script with the wrong key. The key 0x3C7B differs from the right one in its lowest
        // bit only, which is enough to spoil the bytes it covers.
        t.Lua.DoString("package.loaded['Logic.Extra'] = nil");
        var broken = Assert.Throws<LuaException>(() => t.Lua.DoString("return require('Logic.Extra')"));
        Assert.Contains("error loading module 'Logic.Extra' from file 'Logic/Extra'", broken.Message);
    }

    /// <summary>
    /// The split says where the second key takes over, and the first three bytes are the signature.
    /// A split of 2 lies inside it, so the whole body uses the second key just as with 0, and both
    /// read the same content. Negative values act as 0 and are logged; int.MaxValue lies past the
    /// end, so only the first key applies.
    /// </summary>
    [Theory]
    [InlineData(-7, 0, true)]
    [InlineData(0, 0, false)]
    [InlineData(2, 0, false)]
    [InlineData(int.MinValue, 0, true)]
    [InlineData(int.MaxValue, int.MaxValue, false)]
    public void A_split_offset_outside_the_script_is_clamped_and_scripts_still_load(int configured, int scrambledWith, bool logged)
    {
        var tree = ScriptContent.Build(ScriptContent.Game, "\"keys\": [90, 165], \"split\": " + scrambledWith);
        using var t = new ScriptHost(tree);
        // Set after the host is made, because its constructor puts AppConst back to the defaults.
        AppConst.LuaEncryptKeys = new[] { 90, 165 };
        AppConst.LuaEncryptSplit = configured;

        t.Start();
        t.Host.RunFrames(1);

        Assert.Equal(StartOrder, Order(t));
        Assert.Equal(logged, t.Logged("LuaEncryptSplit " + configured + " is negative", LogType.Warning));
    }

    [Fact]
    public void Marked_modules_are_announced_once_per_frame_and_reloaded_when_the_scripts_ask()
    {
        var scripts = new Dictionary<string, string>(ScriptContent.Game)
        {
            ["Logic/Counter.lua"] = "loads = (loads or 0) + 1\nreturn { n = loads }\n",
            ["Logic/Fragile.lua"] = "if fragile then error('fragile reloaded') end\nfragile = true\nreturn {}\n",
        };
        using var t = new ScriptHost(ScriptContent.Build(scripts));
        t.Start();
        var manager = t.Lua;
        // Both modules must be loaded before they can be reloaded. This first run sets loads to 1
        // and fragile to true, so a second run of Logic.Fragile raises its error.
        manager.DoString("require('Logic.Counter') require('Logic.Fragile') changes = 0 " +
            "function Game.OnLuaFileChange() changes = changes + 1 end Util.OnLuaGameInitOK(Game)");

        LuaManager.AddChangeFile("Logic.Fragile");
        LuaManager.AddChangeFile("Logic.Counter");
        // Marking the same module again adds nothing: three marks leave two names.
        LuaManager.AddChangeFile("Logic.Counter");
        t.Host.RunFrames(2);
        // Two frames bring one announcement, so marks that were already announced are not
        // announced again. They stay listed until the scripts ask for the reload.
        Assert.Equal(1.0, t.Eval("changes"));
        Assert.Equal(new[] { "Logic.Counter", "Logic.Fragile" }, LuaManager.ChangedFiles().Order());

        // The scripts reload from their change handler, which runs under the (re-entrant) lock.
        manager.lua!.DoString("manager = ...", "=test", manager);
        manager.DoString("function Game.OnLuaFileChange() changes = changes + 1 manager:UpdateChangeLuaFile() end");
        ProjectManager.Instance!.GameInitOK((LuaTable)manager.DoString("return Game")[0]!);
        LuaManager.AddChangeFile("Logic.Counter");
        t.Host.RunFrames(2);

        Assert.Equal(2.0, t.Eval("changes"));
        // Counter was marked three times in all but ran only twice, once for the require and once
        // for the reload. The n of 2 below shows that require now returns the new table.
        Assert.Equal(2.0, t.Eval("loads"));
        Assert.Equal(2.0, t.Eval("require('Logic.Counter').n"));
        // The failed reload of Logic.Fragile is logged, its mark is dropped like the other one,
        // and it does not keep Logic.Counter from reloading.
        Assert.Empty(LuaManager.ChangedFiles());
        Assert.True(t.Logged("reload of script module Logic.Fragile failed", LogType.Error));
    }

    [Fact]
    public void Without_the_change_check_marks_stay_and_the_scripts_are_not_told()
    {
        using var t = new ScriptHost(ScriptContent.Build(ScriptContent.Game));
        t.Start();
        t.Lua.DoString("changes = 0 function Game.OnLuaFileChange() changes = changes + 1 end");
        ProjectManager.Instance!.GameInitOK((LuaTable)t.Lua.DoString("return Game")[0]!);
        // Switched off only after the start, so the handler is in place and a count of 0 can come
        // only from the switch.
        AppConst.CheckLuaFileChange = false;

        LuaManager.AddChangeFile("Logic.Game");
        t.Host.RunFrames(2);

        Assert.Equal(0.0, t.Eval("changes"));
        Assert.Equal(new[] { "Logic.Game" }, LuaManager.ChangedFiles());
        // The mark made while the check was off is not lost: the next frame with the check on
        // announces it.
        AppConst.CheckLuaFileChange = true;
        t.Host.RunFrames(1);
        Assert.Equal(1.0, t.Eval("changes"));
    }

    [Fact]
    public void Marks_from_another_thread_run_no_script_there()
    {
        using var t = new ScriptHost(ScriptContent.Build(ScriptContent.Game));
        t.Start();
        // A script function put in front of the mark would run Lua; off the main thread the hook answers none.
        t.Lua.DoString("hooked = 0 HotFix.Register('LuaManager.AddChangeFile(System.String)', 4, function() hooked = hooked + 1 end)");

        var worker = new Thread(() => LuaManager.AddChangeFile("Logic.Network"));
        worker.Start();
        // Joining first means the mark has been made before the asserts read the shared list, so a
        // hooked count of 0 is no matter of timing.
        worker.Join();

        Assert.Equal(0.0, t.Eval("hooked"));
        Assert.Equal(new[] { "Logic.Network" }, LuaManager.ChangedFiles());
        LuaManager.AddChangeFile("Logic.Game");
        // The same hook does run on the main thread, which proves that the registration worked and
        // that the 0 above was due to the thread.
        Assert.Equal(1.0, t.Eval("hooked"));
    }

    /// <summary>
    /// A hot fix may answer with a coroutine or with a plain function, and either becomes a
    /// routine. Both run up to their first wait with steps at 1; the rest adds 1 in the first case,
    /// giving 2, and 10 in the second, giving 11.
    /// </summary>
    [Theory]
    [InlineData("return coroutine.create(function() steps = steps + 1 coroutine.step() steps = steps + 1 end)", 1.0, 2.0)]
    [InlineData("return function() steps = steps + 1 coroutine.wait(0) steps = steps + 10 end", 1.0, 11.0)]
    public void A_hot_fix_that_replaces_a_routine_hands_back_a_Lua_routine_the_engine_drives(string answer, double first, double last)
    {
        using var t = new ScriptHost(ScriptContent.Build(ScriptContent.Game));
        t.Start();
        var updates = new SceneObject("Updates").AddComponent<UpdateManager>();
        t.Lua.DoString("steps = 0 HotFix.Register('UpdateManager.doDownloadCheck', 4, function(self) " + answer + " end)");

        System.Collections.IEnumerator routine = updates.doDownloadCheck();
        Assert.NotNull(routine);
        // Getting the routine runs none of its body. StartRoutine then runs it to its first wait
        // at once, before any frame passes.
        Assert.Equal(0.0, t.Eval("steps"));
        updates.StartRoutine(routine);
        Assert.Equal(first, t.Eval("steps"));
        t.Host.RunFrames(3);
        Assert.Equal(last, t.Eval("steps"));
        HotFixRegistry.Unregister(HotFixRegistry.Resolve("UpdateManager.doDownloadCheck"));
    }

    [Fact]
    public void After_a_re_login_a_new_state_has_loaded_the_bundles_again()
    {
        using var t = new ScriptHost(ScriptContent.Build(ScriptContent.Game));
        t.Start();
        var old = t.Lua;
        var oldState = old.lua!;
        var oldLoader = t.Loader;
        // Taken before the re-login so that a function that outlives its state can be checked
        // afterwards.
        using var oldTwice = old.GetLuaFun("Game.Twice")!;

        t.ReLogin();

        Assert.True(oldState.IsDisposed);
        Assert.Null(old.lua);
        Assert.Empty(oldLoader.BundleNames);
        Assert.False(oldTwice.IsAlive);
        // A call on a function whose state is gone returns the default value instead of throwing;
        // with the state alive the result would be 4.
        Assert.Equal(0.0, oldTwice.Invoke<double, double>(2));
        Assert.DoesNotContain(Bundle.AllLoaded, b => b.Name.StartsWith("lua/", StringComparison.Ordinal));

        var fresh = t.Lua;
        Assert.NotSame(old, fresh);
        // The new state exists right after the re-login but has run no game script yet, so
        // Game.Twice appears only after the second start.
        Assert.Null(fresh.lua!.GetFunction("Game.Twice", logMiss: false));
        t.Start();
        Assert.NotSame(oldLoader, t.Loader);
        // Exactly four entries show that the scripts ran once in the new state and that the old
        // table was not carried over.
        Assert.Equal(StartOrder, Order(t));
        Assert.Equal(3, t.Loader.BundleNames.Count);
    }

    [Fact]
    public void Scripts_reach_the_managers_members()
    {
        using var t = new ScriptHost(ScriptContent.Build(ScriptContent.Game));
        t.Start();
        // The old value of IsStart is kept in a local before it is set to false, so the script
        // returns true while the manager ends up false. The nested DoString runs in the same
        // state, which is why fromScript is visible to the outer chunk.
        var r = t.Lua.DoString(
            "local m = LuaHelper.GetLuaManager() " +
            "m.isBundleUnload = true " +
            "local started = m.IsStart " +
            "m.IsStart = false " +
            "m:DoString('fromScript = 5') " +
            "LuaManager.AddChangeFile('Logic.Game') " +
            "return m:GetLuaAbName('Code.gbundle'), started, m:CallFunction('Game.Twice', 4)[1], fromScript");
        Assert.Equal(new object?[] { "lua/lua64/code.gbundle", true, 8.0, 5.0 }, r);
        Assert.True(t.Lua.isBundleUnload);
        Assert.False(t.Lua.IsStart);
        Assert.Equal(new[] { "Logic.Game" }, LuaManager.ChangedFiles());
    }

    [Fact]
    public void A_missing_Main_or_script_ends_the_start_with_its_error()
    {
        // This Main.lua loads without error but defines no Main function, so the failure comes
        // from the call after the script has run.
        var scripts = new Dictionary<string, string>(ScriptContent.Game) { ["Main.lua"] = "order = {}\n" };
        using var t = new ScriptHost(ScriptContent.Build(scripts));
        var error = t.Run(t.Lua.Initialize());
        Assert.Contains("Main", Assert.IsType<LuaException>(error).Message);
        Assert.False(t.Lua.IsStart);
    }

    [Fact]
    public void The_state_is_made_with_the_component_and_ends_with_it()
    {
        // With no content and no start, whatever the state holds here was put there when the
        // component was made.
        using var t = new ScriptHost();
        var manager = t.Lua;
        var state = manager.lua!;
        Assert.Same(state, manager.GetLuaState());
        Assert.IsType<LuaFileUtils>(state.Loader);
        Assert.Same(LuaFileUtils.Instance, state.Loader);
        // Native modules and the generated registrations are there before any script runs.
        Assert.Equal("table", manager.DoString("return type(require('cjson'))")[0]);
        Assert.Equal("table", manager.DoString("return type(WaitingTimeToCallbak)")[0]);

        // Destroying the object disposes the state at once, with no frame in between, and also
        // clears the loader's static instance.
        SceneObject.DestroyImmediate(manager.SceneObject);
        Assert.True(state.IsDisposed);
        Assert.False(LuaFileUtils.HasInstance);
    }

    /// <summary>
    /// Reads the scripts' global order table as strings; if the start never created it, the cast
    /// result is null and the test fails here.
    /// </summary>
    private static string[] Order(ScriptHost t) =>
        ((LuaTable)t.Eval("order")!).ToArray().Select(o => (string)o!).ToArray();
}
