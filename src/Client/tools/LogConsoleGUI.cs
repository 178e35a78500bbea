using Engine;
using Engine.UI.Immediate;

namespace Client.Tools;

/// <summary>
/// The small floating window that opens, folds and hides the log console, and the only thing that draws it.
/// Folded it is the button "展开"; unfolded the window "LogConsole" with the buttons "日志" (open the console),
/// "收起" (fold), "本次隐藏" (remove the console for this run) and "永久隐藏" (remove it and every later one).
/// While <see cref="IsShow"/> is off nothing of it or of the console is drawn.
/// </summary>
public sealed class LogConsoleGUI : Behaviour
{
    /// <summary>Master switch: while false, nothing of the console and of this window is drawn.</summary>
    public static bool IsShow
    {
        get => ClientContext.Current.LogConsole.IsShow;
        set => ClientContext.Current.LogConsole.IsShow = value;
    }

    GuiStyle? _buttonStyle;

    /// <summary>The console this window drives (the one on the same object).</summary>
    public LogConsole? reporter;

    /// <summary>The window is unfolded.</summary>
    public bool isopen;

    /// <summary>The window's screen rectangle; its x and y also place the fold-out button.</summary>
    public Rect showBtnRect = new(100, 100, 400, 400);

    protected override void Awake() => reporter = SceneObject.GetComponent<LogConsole>();

    /// <summary>Drawn after the frame's updates, so the console and its window lie over the GUI that other components drew.</summary>
    protected override void LateUpdate()
    {
        if (!IsShow) return;
        if (EngineObject.IsAlive(reporter) && reporter!.show)
        {
            reporter.OnGUIDraw();
            return;
        }
        var gui = World.Current.Gui;
        var style = _buttonStyle ??= ButtonStyle(gui.Skin);
        if (!isopen)
        {
            if (gui.Button(new Rect(showBtnRect.X, showBtnRect.Y, 80, 80), "展开", style)) isopen = true;
            return;
        }
        showBtnRect = gui.BeginWindow(0, showBtnRect, "LogConsole");
        bool removed = false;
        if (gui.Button(new Rect(0, 100, 150, 150), "日志", style) && EngineObject.IsAlive(reporter)) reporter!.doShow();
        if (gui.Button(new Rect(0, 250, 150, 150), "收起", style)) isopen = false;
        if (gui.Button(new Rect(150, 100, 150, 150), "本次隐藏", style)) removed = true;
        if (gui.Button(new Rect(150, 250, 150, 150), "永久隐藏", style))
        {
            LogConsole.HideForver = true;
            removed = true;
        }
        if (!removed) gui.DragWindow();
        gui.EndWindow();
        if (removed) RemoveConsole();
    }

    static GuiStyle ButtonStyle(GuiSkin skin)
    {
        var style = skin.Button.Clone();
        style.FontSize = 24;
        style.WordWrap = true;
        return style;
    }

    void RemoveConsole()
    {
        if (reporter is not null) DestroyImmediate(reporter);
        reporter = null;
        DestroyImmediate(this);
    }
}
