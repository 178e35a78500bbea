/*
 * Opens the start-up dialogs through Client_Main.ShowErrorAndRestartApp and the view's own Show
 * methods, presses their buttons, and checks panels, preferences and the calls recorded by the
 * platform facade. The error panel and the repair panel hang under one alertView and are switched
 * on and off separately; the floating repair button lives in a view of its own. The repair panel
 * serves both the repair question and plain text alerts, so its text, label, alignment and handler
 * depend on the last call.
 */
using Client.Shell;
using Engine;
using Engine.UI;

namespace Client.Tests.Shell;

/// <summary>The start-up dialogs built from their templates: the error dialog, the repair question and message, the floating repair button.</summary>
public sealed class ErrorAlertViewTests : IDisposable
{
    const string CoreError9005 = "[9005]游戏启动错误，重新启动App，持续报错请咨询客服，带来不便，敬请原谅\n加载core代码失败.";

    readonly StartupDialogWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The path is relative to root. A missing node or Text fails the test with a null reference.
    /// </summary>
    static string TextAt(SceneObject root, string path) => root.Transform.Find(path)!.SceneObject.GetComponent<Text>()!.Value;

    [Fact]
    public void The_first_start_up_error_stays_on_screen_and_its_buttons_copy_the_text_and_restart_the_application()
    {
        // Stored beforehand so that its absence further down shows that raising the error removed
        // it.
        Prefs.SetString(AssetLoaderManager.Prefs_ResVersionMd5, "stamp");

        Client_Main.ShowErrorAndRestartApp(9005, Client_Language.loadCoreError);
        // The first error wins: the text and ShownError below must still be those of 9005.
        Client_Main.ShowErrorAndRestartApp(9001, "a later failure");
        _world.Frame();

        var view = SceneObject.Find("ErrorAlertView")!;
        Assert.Same(_world.View.alertView, view);
        Assert.True(_world.View.errorRoot!.ActiveInHierarchy);
        Assert.False(_world.View.repairRoot!.ActiveInHierarchy);
        Assert.Equal(CoreError9005, TextAt(view, "error/scrollView/Viewport/Content/contentTxt"));
        Assert.Equal((9005, CoreError9005), _world.Main.ShownError);
        Assert.Equal(("确定", "复制报错", "修复客户端"), (TextAt(view, "error/okBtn/Text"), TextAt(view, "error/copyBtn/Text"), TextAt(view, "error/repairBtn/Text")));
        Assert.Equal(ErrorAlertView.ErrorContentPosition, view.Transform.Find("error/scrollView/Viewport/Content")!.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.False(Prefs.HasKey(AssetLoaderManager.Prefs_ResVersionMd5));

        _world.Click(view, "error/copyBtn");
        // Comparing the whole list shows that copying does not restart the application; the
        // restart appears only after the OK button.
        Assert.Equal(["CopyTextToClipboard:" + CoreError9005], _world.Platform.Calls);
        _world.Click(view, "error/okBtn");
        Assert.Equal(["CopyTextToClipboard:" + CoreError9005, "RestartApp"], _world.Platform.Calls);
    }

    [Fact]
    public void The_dialogs_survive_a_scene_load_and_after_disposal_the_next_error_builds_them_again()
    {
        Client_Main.ShowErrorAndRestartApp(9003, "first run");
        _world.View.ShowRepairBtn();
        _world.View.ShowRepairBtn();
        // Two calls must leave one floating button. The parent is checked as well, because the
        // error panel has a child that is also named repairBtn.
        Assert.Single(SceneObject.FindAll<Button>(), b => b.SceneObject.Name == "repairBtn" && b.Transform.Parent!.SceneObject.Name == "RepairClientView");

        var scenes = SceneManager.Current;
        scenes.AddToBuild("next", _ => { });
        scenes.LoadScene("next");
        // The frame lets the scene change take effect; objects not kept across loads would be gone
        // after it.
        _world.Frame();
        Assert.True(EngineObject.IsAlive(_world.View.alertView));
        Assert.True(EngineObject.IsAlive(_world.View.repairBtn));

        // Removes both dialogs and clears ShownError, so the first-error rule starts afresh and
        // 9002 below is shown, not ignored as the later failure was in the test above.
        _world.Main.DestoryRepairClientView();
        Assert.Null(SceneObject.Find("ErrorAlertView"));
        Assert.Null(SceneObject.Find("RepairClientView"));
        Assert.Null(_world.Main.ShownError);

        Client_Main.ShowErrorAndRestartApp(9002, "second run");
        Assert.Contains("second run", TextAt(_world.View.alertView!, "error/scrollView/Viewport/Content/contentTxt"));
        Assert.Equal(9002, _world.Main.ShownError!.Value.Code);
    }

    [Fact]
    public void Repair_clears_every_preference_but_the_repair_request_and_restarts_the_application_after_a_fifth_of_a_second()
    {
        // Three unrelated preferences are stored, so the checks after the click show a general
        // wipe and not the removal of one known key.
        Prefs.SetString(AssetLoaderManager.Prefs_ResVersionMd5, "stamp");
        Prefs.SetInt("Client_SelectChannel_LockTestCdn", 1);
        Prefs.SetString("player", "someone");
        _world.View.ShowRepairBtn();
        _world.Frame();

        _world.Click(_world.View.repairBtn!, "repairBtn");
        var view = _world.View.alertView!;
        Assert.True(_world.View.repairRoot!.ActiveInHierarchy);
        Assert.False(_world.View.errorRoot!.ActiveInHierarchy);
        Assert.Equal(Client_Language.repairTips, _world.View.repairContent!.Value);
        Assert.Equal(TextAnchor.MiddleLeft, _world.View.repairContent.Alignment);
        Assert.Equal("确定修复", TextAt(view, "repair/okBtn/Text"));
        Assert.Equal("取消", TextAt(view, "repair/cancelBtn/Text"));

        _world.Click(view, "repair/okBtn");
        Assert.False(view.ActiveSelf);
        Assert.True(_world.Main.isRealQuitApp);
        // The request has to survive the wipe, otherwise the restarted application would have no
        // record that a repair was asked for.
        Assert.Equal(1, Prefs.GetInt(AssetLoaderManager.Prefs_RepairResources));
        Assert.False(Prefs.HasKey(AssetLoaderManager.Prefs_ResVersionMd5));
        Assert.False(Prefs.HasKey("Client_SelectChannel_LockTestCdn"));
        Assert.False(Prefs.HasKey("player"));
        // Nothing has reached the platform yet: the restart waits for its delay, so the click
        // alone must not trigger it.
        Assert.Empty(_world.Platform.Calls);

        // Ten frames of 0.05 s make 0.5 s, well past the fifth of a second, and the single entry
        // shows that the restart fires once.
        _world.Host.RunFrames(10, 0.05f);
        Assert.Equal(["RestartApp"], _world.Platform.Calls);
    }

    [Fact]
    public void The_repair_question_is_opened_from_the_error_panel_and_cancel_hides_it()
    {
        Client_Main.ShowErrorAndRestartApp(9001, "launch check");
        _world.Frame();
        var view = _world.View.alertView!;

        _world.Click(view, "error/repairBtn");
        Assert.True(_world.View.repairRoot!.ActiveInHierarchy);
        Assert.Equal(Client_Language.repairTips, _world.View.repairContent!.Value);

        _world.Click(view, "repair/cancelBtn");
        Assert.False(_world.View.repairRoot.ActiveInHierarchy);
        // Cancelling closes only the question, so the user is back at the error panel with its
        // buttons, and no restart was requested.
        Assert.True(_world.View.errorRoot!.ActiveInHierarchy);
        Assert.Empty(_world.Platform.Calls);
    }

    [Fact]
    public void A_text_alert_shown_twice_keeps_only_the_second_handler()
    {
        var calls = new List<string>();
        _world.View.ShowTextAlert("first", () => calls.Add("first"));
        // The second alert takes over the same panel. Adding its handler without dropping the
        // first would make one press run both.
        _world.View.ShowTextAlert(Client_Language.exitTips, () => calls.Add("second"));
        _world.Frame();

        Assert.Equal("是否要退出游戏", _world.View.repairContent!.Value);
        // A text alert is centred with a plain OK label, whereas the repair question is
        // left-aligned and has its own label, so both must be set on each use.
        Assert.Equal(TextAnchor.MiddleCenter, _world.View.repairContent.Alignment);
        Assert.Equal("确定", _world.View.repairOkBtnTxt!.Value);
        _world.Click(_world.View.alertView!, "repair/okBtn");
        Assert.Equal(["second"], calls);
    }

    [Fact]
    public void A_template_without_a_listed_child_is_logged_by_name_and_the_rest_still_works()
    {
        // Registers a template that has only error/okBtn: no message text, no other buttons and no
        // repair panel.
        Templates.Register(StartupDialogTemplates.ErrorAlertViewName, root =>
        {
            var error = new SceneObject("error");
            error.Transform.SetParent(root.Transform, false);
            var ok = new SceneObject("okBtn");
            ok.Transform.SetParent(error.Transform, false);
            ok.AddComponent<Button>();
        });
        try
        {
            Client_Main.ShowErrorAndRestartApp(9001, "no text to show it in");
            Assert.True(_world.View.errorRoot!.ActiveSelf);
            // Presses the button component directly, with no click on the screen.
            _world.View.errorOkBtn!.Press();
            Assert.Equal(["RestartApp"], _world.Platform.Calls);
            // Looks for one line among the logged errors, as other absent children may be reported
            // too.
            Assert.Contains(_world.Shell.Lines(LogType.Error), l => l == "ErrorAlertView: the template 'ErrorAlertView' has no 'error/scrollView/Viewport/Content/contentTxt'");
        }
        finally
        {
            // The registration is shared state, so it is undone even when a check fails; otherwise
            // later tests would build their dialogs from this reduced template.
            Templates.Unregister(StartupDialogTemplates.ErrorAlertViewName);
        }
    }
}
