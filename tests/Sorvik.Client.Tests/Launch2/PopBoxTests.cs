// The prompt box under the launch canvas, clicked through the event system; the loading overlay; the network check.
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Launch2;

/// <summary>
/// Each test builds a fresh Launch2Host, asks its Root for a prompt, the overlay or a network
/// check, runs frames by hand and reads back what is shown. Prompts and overlays hang under the
/// "Gengxin" object of the boot root, so a test that wants its own box places one there before the
/// first ShowPopBox. The box in use is kept in the static ProjectManager.popBoxTrans. Presses go
/// through t.Click, except where a button's OnClick is invoked directly. Frames run only when a
/// test asks for them, so the order of calls and frames is part of what is checked.
/// </summary>
public class PopBoxTests
{
    [Theory]
    [InlineData(true, "", "", "确定", "", false)]        // one button, the default caption of id 7
    [InlineData(false, "", "", "确定", "取消", true)]    // two buttons, defaults 7 and 31
    [InlineData(false, "好", "不", "好", "不", true)]
    [InlineData(true, null, null, "", "", false)]        // a caption given as none is empty, not the default
    public void Captions_and_buttons_follow_the_call(bool isSingle, string? right, string? left, string rightShown, string leftShown, bool leftVisible)
    {
        using var t = new Launch2Host();
        t.Root.ShowPopBox("标题", "内容", isSingle, null, null, right!, left!);
        t.Frames(1);
        Assert.True(t.PromptShown);
        Assert.Equal(("标题", "内容"), (t.PromptTitle, t.PromptContent));
        Assert.Equal(rightShown, t.RightCaption);
        Assert.Equal(leftVisible, t.LeftShown);
        // The left caption is compared only when the left button is visible, so leftShown has no
        // effect in the single-button rows.
        if (leftVisible) Assert.Equal(leftShown, t.LeftCaption);
    }

    [Fact]
    public void A_click_hides_the_box_first_and_runs_only_the_latest_prompts_callback()
    {
        using var t = new Launch2Host();
        var calls = new List<string>();
        // No frame or click comes between these two prompts. The second takes over the same box,
        // and neither "first" entry may turn up in the list later.
        t.Root.ShowPopBox("一", "第一个", false, () => calls.Add("first right"), () => calls.Add("first left"), "", "");
        t.Root.ShowPopBox("二", "第二个", false, () =>
        {
            // Both values are read while the callback runs: the box is already hidden, and
            // popBoxClicking is still set.
            calls.Add("second right, box shown " + t.PromptShown + ", clicking " + ProjectManager.popBoxClicking);
            // A callback may show a new prompt: it stays shown.
            t.Root.ShowPopBox("三", "第三个", true, () => calls.Add("third right"), null, "", "");
        }, () => calls.Add("second left"), "", "");
        t.Frames(1);

        t.Click(right: true);
        Assert.Equal(new[] { "second right, box shown False, clicking True" }, calls);
        // The clicking flag covers only the click itself and is down again once the callback has
        // returned, even though that callback opened another prompt.
        Assert.False(ProjectManager.popBoxClicking);
        Assert.True(t.PromptShown);
        Assert.Equal("第三个", t.PromptContent);
        // The third prompt is a single-button one, so the left button that the second prompt
        // showed has to be hidden again on the reused box.
        Assert.False(t.LeftShown);

        t.Click(right: true);
        Assert.Equal("third right", calls[^1]);
        Assert.False(t.PromptShown);
    }

    [Fact]
    public void The_box_draws_and_takes_clicks_above_a_scene_canvas_loaded_after_the_launch()
    {
        using var t = new Launch2Host();
        // A later scene's full-screen canvas in the same sorting order as the launch canvas, with a button over it all.
        SceneManager.SetActiveScene(SceneManager.CreateScene("Login"));
        var scene = new SceneObject("LoginCanvas", asRect: true);
        scene.AddComponent<Canvas>();
        scene.AddComponent<GraphicRaycaster>();
        var cover = new SceneObject("Cover", scene, asRect: true);
        // Anchors from (0,0) to (1,1) with a zero size delta stretch the cover over its whole
        // parent, so it also lies beneath the prompt's buttons.
        var coverRect = (RectTransform)cover.Transform;
        (coverRect.AnchorMin, coverRect.AnchorMax, coverRect.SizeDelta) = (System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, System.Numerics.Vector2.Zero);
        // This colour serves as a marker: the cover's quad is looked up by it among the renderer's
        // calls below.
        cover.AddComponent<Image>().Color = new Color32(0x10, 0x20, 0x30, 0xFF);
        bool sceneClicked = false, promptClicked = false;
        cover.AddComponent<Button>().OnClick.AddListener(() => sceneClicked = true);
        t.Frames(1);

        t.Root.ShowPopBox("标题", "内容", true, () => promptClicked = true, null, "", "");
        t.Frames(1);
        // One colour is taken per draw call, from its first vertex. Calls without vertices give
        // the default colour instead of being dropped, so an index in this list remains the
        // position in the draw order.
        var quads = ((HeadlessHost)t.Host).Renderer.Calls.Select(c => c.Vertices is { Length: > 0 } v ? v[0].Color : default).ToList();
        // The last quad of the scene is compared with the first one of the panel, the strictest
        // pairing. A panel that was not drawn gives -1 and fails the comparison too.
        int sceneAt = quads.LastIndexOf(new Color32(0x10, 0x20, 0x30, 0xFF));
        int panelAt = quads.IndexOf(new Color32(0x23, 0x32, 0x4B, 0xFF));
        Assert.True(sceneAt >= 0 && panelAt > sceneAt, $"scene canvas drawn at {sceneAt}, prompt panel at {panelAt}");

        // The cover's button lies under the same point, so the two flags tell which canvas
        // received the press.
        t.Click(right: true);
        Assert.True(promptClicked);
        Assert.False(sceneClicked);
        Assert.False(t.PromptShown);
    }

    [Fact]
    public void The_contents_own_box_with_its_second_content_layout_is_used()
    {
        using var t = new Launch2Host();
        var canvas = t.BootRoot.Find("Gengxin")!;
        // This box starts hidden and has two content labels: one directly under "center", and one
        // inside "miaosu", which is inactive. The prompt has to pick the nested one and switch the
        // active states to match.
        var box = ObjectTemplate.FromJson("""
            { "name": "TiShiKuangView", "rect": true, "active": false, "children": [ { "name": "center", "rect": true, "children": [
                { "name": "Text_biaoti", "rect": true, "components": [ { "type": "Text" } ] },
                { "name": "Text_tishineirong", "rect": true, "components": [ { "type": "Text" } ] },
                { "name": "miaosu", "rect": true, "active": false, "children": [
                    { "name": "Text_tishineirong", "rect": true, "components": [ { "type": "Text" } ] } ] },
                { "name": "Button_Grid", "rect": true, "children": [
                    { "name": "Button_queding", "rect": true, "components": [ { "type": "Button" } ],
                      "children": [ { "name": "Text", "rect": true, "components": [ { "type": "Text" } ] } ] } ] } ] } ] }
            """, "TiShiKuangView").Instantiate(canvas);
        // The name is set by hand after Instantiate, so the object carries exactly the name the
        // box is expected under.
        box.Name = "TiShiKuangView";

        t.Root.ShowPopBox("标题", "第二种布局", false, null, null, "", "");
        // The same instance shows that the existing box was taken up and no second one was built
        // beside it.
        Assert.Same(box, ProjectManager.popBoxTrans);
        Assert.Equal("第二种布局", box.Find("center/miaosu/Text_tishineirong")!.GetComponent<Text>()!.Value);
        Assert.False(box.Find("center/Text_tishineirong")!.ActiveSelf);
        Assert.True(box.Find("center/miaosu")!.ActiveSelf);
        // The box has no left button: that part is skipped.
        Assert.Null(t.Root.left_btn);
        Assert.Equal("确定", t.RightCaption);
    }

    /// <summary>
    /// With no content label in the box, the missing part must not make each prompt set the box up
    /// again, which would add one more click handler every time.
    /// </summary>
    [Fact]
    public void A_contents_box_without_its_content_label_gets_its_click_handler_once_over_many_prompts()
    {
        using var t = new Launch2Host();
        var box = ObjectTemplate.FromJson("""
            { "name": "TiShiKuangView", "rect": true, "active": false, "children": [ { "name": "center", "rect": true, "children": [
                { "name": "Text_biaoti", "rect": true, "components": [ { "type": "Text" } ] },
                { "name": "Button_Grid", "rect": true, "children": [
                    { "name": "Button_queding", "rect": true, "components": [ { "type": "Button" } ],
                      "children": [ { "name": "Text", "rect": true, "components": [ { "type": "Text" } ] } ] } ] } ] } ] }
            """, "TiShiKuangView").Instantiate(t.BootRoot.Find("Gengxin")!);
        box.Name = "TiShiKuangView";
        int calls = 0;
        for (int i = 0; i < 3; i++) t.Root.ShowPopBox("标题" + i, "没有内容标签", true, () => calls++, null, "", "");

        Assert.Null(t.Root.content_text);
        Assert.Equal("标题2", t.PromptTitle);
        // The handler list is invoked directly, without the event system. With one handler per
        // prompt, three prompts could run the callback more than once, but calls must end at 1.
        t.Root.right_btn!.OnClick.Invoke();
        Assert.Equal(1, calls);
        Assert.False(t.PromptShown);
    }

    [Fact]
    public void The_loading_overlay_is_made_once_from_its_template_and_brought_to_the_front()
    {
        using var t = new Launch2Host();
        t.Root.CloseLoading();                      // nothing to hide yet
        t.Root.Loading();                           // no template yet: nothing, and a later call tries again
        Assert.Null(t.Root.loading_obj);

        // The template appears only after the first Loading() call found none. That call left
        // loading_obj null, so the next one can still load it.
        t.WriteResource("Loading.template", """
            { "name": "Loading", "rect": true, "transform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [50, 50] },
              "children": [ { "name": "center", "rect": true, "children": [ { "name": "zhuanquanBG", "rect": true } ] } ] }
            """);
        var canvas = t.BootRoot.Find("Gengxin")!;
        t.Root.Loading();
        var overlay = t.Root.loading_obj!;
        Assert.Same(canvas, overlay.Parent);
        // The template asks for a size delta of 50 by 50. Zero here means Loading() resets it, so
        // the stretched overlay matches its parent exactly.
        Assert.Equal(System.Numerics.Vector2.Zero, ((RectTransform)overlay.Transform).SizeDelta);
        Assert.Equal(canvas.ChildCount - 1, overlay.GetSiblingIndex());

        // A younger sibling takes the last place, so the index check further down passes only if
        // the second Loading() moves the overlay to the end again.
        new SceneObject("Later", canvas, asRect: true);
        t.Root.CloseLoading();
        Assert.False(overlay.ActiveSelf);
        t.Root.Loading();
        Assert.Same(overlay, t.Root.loading_obj);
        Assert.True(overlay.ActiveSelf);
        Assert.Equal(canvas.ChildCount - 1, overlay.GetSiblingIndex());
        // The prefix match would also catch a second copy with a suffixed name, so a single hit
        // shows that the overlay was reused.
        Assert.Single(canvas.Children, c => c.Name.StartsWith("Loading", StringComparison.Ordinal));
    }

    [Fact]
    public void The_packaged_loading_overlay_turns_its_spinner_and_draws_above_a_scene_canvas()
    {
        using var t = new Launch2Host();
        // The search climbs from the test's output folder to the one holding the solution file, so
        // the tests have to run from inside the repository tree.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repo.FullName, "Sorvik.sln"))) repo = repo.Parent!;
        foreach (var name in new[] { "Loading.template", "spinner.png" })
            File.Copy(Path.Combine(repo.FullName, "content", "Resources", name), Path.Combine(t.ResourcesRoot, name));
        t.Clock.FrameDelta = 0.25;

        t.Root.Loading();
        var spinner = t.Root.loading_obj!.Find("center/zhuanquanBG")!;
        var animation = spinner.GetComponent<Animation>()!;
        Assert.True(animation.IsPlayingState("Chonglian"));
        var angles = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            t.Frames(1);
            // Adding 360 before the remainder brings negative angles into range: -90 becomes 270.
            // Rounding comes first, so 359.9999 turns into 720 and then 0 rather than staying just
            // below 360.
            angles.Add(MathF.Round(spinner.Transform.LocalEulerAngles.Z + 360) % 360);
        }
        // Frames of 0.25 s and steps of -90 degrees make one turn a second. Six frames cover a
        // turn and a half, so the run also passes the point where the animation loops.
        Assert.Equal(new float[] { 270, 180, 90, 0, 270, 180 }, angles);   // a quarter turn a frame, looping
        var canvas = t.Root.loading_obj!.GetComponent<Canvas>()!;
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(ProjectManager.PromptSortingOrder, canvas.SortingOrder);
    }

    [Fact]
    public void The_feedback_button_is_removed_once_and_a_missing_one_is_no_error()
    {
        using var t = new Launch2Host();
        new SceneObject("Button_fankui", t.BootRoot.Find("Gengxin"), asRect: true);
        t.Root.DestroyFeedBack();
        t.Frames(1);
        Assert.Null(t.BootRoot.Find("Gengxin/Button_fankui"));
        // The second call finds no button, and the test passes as long as it does not throw.
        t.Root.DestroyFeedBack();
    }

    [Fact]
    public void Without_a_network_three_retries_are_offered_then_only_the_quit()
    {
        using var t = new Launch2Host(network: NetworkReachability.NotReachable);
        int reached = 0;
        t.Root.CheckNetWork(() => reached++);
        var seen = new List<(string, string, string)>();
        for (int i = 0; i < 4; i++)
        {
            t.Frames(1);
            Assert.True(t.PromptShown);
            seen.Add((t.PromptTitle, t.PromptContent, t.RightCaption));
            // The fourth prompt is left unpressed in the loop, so the quit flag can be checked
            // both before and after its press.
            if (i < 3) t.Click();
        }
        Assert.Equal(new[]
        {
            ("网络提示", "网络不可用", "重新连接"), ("网络提示", "网络不可用", "重新连接"), ("网络提示", "网络不可用", "重新连接"),
            ("网络提示", "网络连接失败，请退出", "取消"),
        }, seen);
        Assert.False(Application.IsQuitting);
        t.Click();
        Assert.Equal(0, reached);
        Assert.True(t.Root.canQuitGame);
    }

    [Fact]
    public void A_network_found_on_a_later_pass_runs_the_callback_and_the_next_check_counts_from_zero()
    {
        using var t = new Launch2Host(network: NetworkReachability.NotReachable);
        // The routine is started directly instead of through CheckNetWork, which gives the test a
        // handle whose IsDone can be watched.
        var check = t.Root.CheckNetWork_routine();
        var run = t.Root.StartRoutine(check);
        t.Frames(1);
        t.Click();
        // The first pass counted 1 and the retry after the click counted 2, both without a
        // network.
        Assert.Equal(2, t.Root.m_NetCheckTime);
        t.Host.Network = NetworkReachability.ReachableViaCarrierDataNetwork;
        t.Click();
        t.Frames(2);
        Assert.True(run.IsDone);
        Assert.False(t.PromptShown);

        t.Host.Network = NetworkReachability.NotReachable;
        t.Root.CheckNetWork(null);
        // The new check starts again at 1 instead of carrying on from the 2 seen above.
        Assert.Equal(1, t.Root.m_NetCheckTime);
    }
}
