using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Shell;

/// <summary>
/// The start-up dialogs of the entry component: the error panel (code and details, copy, repair, and OK that
/// restarts the application), the repair/message panel and the floating repair button. Both windows are built
/// from the built-in templates on first use, survive scene loads and live until <see cref="Dispose"/>.
/// </summary>
public sealed class ErrorAlertView : IDisposable
{
    /// <summary>Where the error panel's scroll content is placed each time an error is shown.</summary>
    public static readonly Vector2 ErrorContentPosition = new(0, -999);

    readonly Client_Main _owner;

    public SceneObject? alertView;
    public SceneObject? errorRoot;
    public Button? errorOkBtn;
    public Button? errorCopyBtn;
    public Text? errorContent;
    public SceneObject? repairRoot;
    public Text? repairContent;
    public Button? repairOkBtn;
    public Text? repairOkBtnTxt;
    public Button? repairCancelBtn;
    public SceneObject? repairBtn;

    /// <param name="owner">The entry component whose restart the repair action runs.</param>
    public ErrorAlertView(Client_Main owner) => _owner = owner;

    /// <summary>Whether the error panel is on screen.</summary>
    public bool IsErrorShowing => EngineObject.IsAlive(errorRoot) && errorRoot!.ActiveSelf;

    /// <summary>Builds the floating repair button unless it exists.</summary>
    public void ShowRepairBtn()
    {
        if (EngineObject.IsAlive(repairBtn)) return;
        var view = Build(StartupDialogTemplates.RepairClientViewName);
        if (view is null) return;
        repairBtn = view;
        Find<Text>(view, "repairBtn/txt")?.Value = Client_Language.repairClient;
        Find<Button>(view, "repairBtn")?.OnClick.AddListener(ShowRepairView);
    }

    /// <summary>Builds the window unless it exists; both panels start hidden.</summary>
    public void InitMainView()
    {
        if (EngineObject.IsAlive(alertView)) return;
        var view = Build(StartupDialogTemplates.ErrorAlertViewName);
        if (view is null) return;
        alertView = view;
        errorRoot = Find(view, "error");
        errorRoot?.SetActive(false);
        errorOkBtn = Find<Button>(view, "error/okBtn");
        Find<Text>(view, "error/okBtn/Text")?.Value = Client_Language.ok;
        errorCopyBtn = Find<Button>(view, "error/copyBtn");
        Find<Text>(view, "error/copyBtn/Text")?.Value = Client_Language.copyError;
        Find<Button>(view, "error/repairBtn")?.OnClick.AddListener(ShowRepairView);
        Find<Text>(view, "error/repairBtn/Text")?.Value = Client_Language.repairClient;
        errorContent = Find<Text>(view, "error/scrollView/Viewport/Content/contentTxt");

        repairRoot = Find(view, "repair");
        repairRoot?.SetActive(false);
        repairContent = Find<Text>(view, "repair/contentTxt");
        repairOkBtn = Find<Button>(view, "repair/okBtn");
        repairOkBtnTxt = Find<Text>(view, "repair/okBtn/Text");
        repairCancelBtn = Find<Button>(view, "repair/cancelBtn");
        repairCancelBtn?.OnClick.AddListener(HideRepairView);
        Find<Text>(view, "repair/cancelBtn/Text")?.Value = Client_Language.cancel;
    }

    /// <summary>The repair question: its confirm button runs the repair.</summary>
    public void ShowRepairView() =>
        ShowRepairPanel(Client_Language.repairTips, TextAnchor.MiddleLeft, Client_Language.okrepair, RepairClient);

    /// <summary>A message with one confirm button that runs <paramref name="handler"/>.</summary>
    public void ShowTextAlert(string text, Action handler) =>
        ShowRepairPanel(text, TextAnchor.MiddleCenter, Client_Language.ok, handler);

    /// <summary>
    /// The start-up error dialog with <paramref name="text"/>; its OK button runs <paramref name="handler"/>.
    /// While the error panel is showing, later errors are dropped: answers whether this one is shown.
    /// </summary>
    public bool ShowErrorAlert(string text, Action handler)
    {
        InitMainView();
        if (errorRoot is null) return false;
        if (errorRoot.ActiveSelf) return false;
        errorRoot.SetActive(true);
        if (errorContent is not null)
        {
            errorContent.Value = text;
            if (errorContent.Transform.Parent?.SceneObject.GetComponent<RectTransform>() is { } content)
                content.AnchoredPosition = ErrorContentPosition;
        }
        if (errorCopyBtn is not null)
        {
            errorCopyBtn.OnClick.RemoveAllListeners();
            errorCopyBtn.OnClick.AddListener(() => CommonTools.CopyTextToClipboard(text));
        }
        if (errorOkBtn is not null)
        {
            errorOkBtn.OnClick.RemoveAllListeners();
            errorOkBtn.OnClick.AddListener(handler);
        }
        return true;
    }

    /// <summary>Destroys the floating button and the window at once and forgets both; the next call builds them again.</summary>
    public void Dispose()
    {
        if (EngineObject.IsAlive(repairBtn)) EngineObject.DestroyImmediate(repairBtn);
        if (EngineObject.IsAlive(alertView)) EngineObject.DestroyImmediate(alertView);
        repairBtn = null;
        alertView = errorRoot = repairRoot = null;
        errorOkBtn = errorCopyBtn = repairOkBtn = repairCancelBtn = null;
        errorContent = repairContent = repairOkBtnTxt = null;
    }

    void ShowRepairPanel(string text, TextAnchor alignment, string confirmLabel, Action confirm)
    {
        InitMainView();
        repairRoot?.SetActive(true);
        if (repairContent is not null)
        {
            repairContent.Alignment = alignment;
            repairContent.Value = text;
        }
        repairOkBtnTxt?.Value = confirmLabel;
        if (repairOkBtn is null) return;
        repairOkBtn.OnClick.RemoveAllListeners();
        repairOkBtn.OnClick.AddListener(confirm);
    }

    void HideRepairView() => repairRoot?.SetActive(false);

    // Repair: every preference goes, "Prefs_RepairResources" = 1 is left for the scripts, then the application restarts.
    void RepairClient()
    {
        alertView?.SetActive(false);
        Prefs.DeleteAll();
        Prefs.Save();
        AssetLoaderManager.ResetResVersionMd5(true);
        _owner.isRealQuitApp = true;
        _owner.DelayRestartApp();
    }

    static SceneObject? Build(string template)
    {
        StartupDialogTemplates.EnsureRegistered();
        var view = Templates.Instantiate(template);
        if (view is null) return null;
        view.Name = template;
        EngineObject.DontDestroyOnLoad(view);
        if (EventSystem.Current is null) view.AddComponent<EventSystem>();
        return view;
    }

    static SceneObject? Find(SceneObject view, string path)
    {
        var found = view.Transform.Find(path)?.SceneObject;
        if (found is null) Log.Error("ErrorAlertView: the template '" + view.Name + "' has no '" + path + "'");
        return found;
    }

    static T? Find<T>(SceneObject view, string path) where T : Component
    {
        var o = Find(view, path);
        if (o is null) return null;
        var component = o.GetComponent<T>();
        if (component is null) Log.Error("ErrorAlertView: '" + path + "' of '" + view.Name + "' has no " + typeof(T).Name);
        return component;
    }
}
