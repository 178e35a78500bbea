using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Shell;

/// <summary>
/// The built-in templates of the start-up dialogs, "ErrorAlertView" (the error panel and the repair/message
/// panel) and "RepairClientView" (the floating repair button). A game that registers its own templates under
/// these names replaces them; the dialogs rely only on the child paths and component kinds.
/// </summary>
public static class StartupDialogTemplates
{
    public const string ErrorAlertViewName = "ErrorAlertView";
    public const string RepairClientViewName = "RepairClientView";

    /// <summary>Draws above every other canvas.</summary>
    public const int SortingOrder = 30000;

    static readonly Color s_shade = new(0, 0, 0, 0.6f);
    static readonly Color s_panel = new(0.13f, 0.14f, 0.17f, 1);
    static readonly Color s_field = new(0.07f, 0.07f, 0.09f, 1);
    static readonly Color s_button = new(0.22f, 0.46f, 0.85f, 1);
    static readonly Color s_quiet = new(0.35f, 0.37f, 0.42f, 1);
    static readonly Color s_repair = new(0.80f, 0.30f, 0.25f, 1);

    /// <summary>Registers the built-in templates that are not registered yet.</summary>
    public static void EnsureRegistered()
    {
        if (!Templates.Contains(ErrorAlertViewName)) Templates.Register(ErrorAlertViewName, BuildAlertView);
        if (!Templates.Contains(RepairClientViewName)) Templates.Register(RepairClientViewName, BuildRepairButton);
    }

    static void BuildAlertView(SceneObject root)
    {
        var top = AddCanvas(root);

        var error = Panel(top, "error", new Vector2(640, 420));
        var scrollView = Child(error, "scrollView", s_field);
        Centre(scrollView, new Vector2(0, 40), new Vector2(600, 300));
        var viewport = Child(scrollView, "Viewport");
        Stretch(viewport, 8);
        viewport.SceneObject.AddComponent<RectMask>();
        var content = Child(viewport, "Content");
        Place(content, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 2000));
        // Each error moves the content to ErrorAlertView.ErrorContentPosition; the text sits as far above it, so
        // it starts at the viewport's top.
        var contentTxt = Label(content, "contentTxt", 20, TextAnchor.UpperLeft);
        Place(contentTxt.RectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), -ErrorAlertView.ErrorContentPosition, new Vector2(0, 2000));
        Button(error, "okBtn", s_button, new Vector2(200, -170));
        Button(error, "copyBtn", s_quiet, new Vector2(0, -170));
        Button(error, "repairBtn", s_repair, new Vector2(-200, -170));

        var repair = Panel(top, "repair", new Vector2(560, 320));
        var repairTxt = Label(repair, "contentTxt", 22, TextAnchor.MiddleLeft);
        Centre(repairTxt.RectTransform, new Vector2(0, 40), new Vector2(512, 200));
        Button(repair, "okBtn", s_button, new Vector2(120, -115));
        Button(repair, "cancelBtn", s_quiet, new Vector2(-120, -115));
    }

    static void BuildRepairButton(SceneObject root)
    {
        var top = AddCanvas(root);
        var button = Button(top, "repairBtn", s_repair, Vector2.Zero, "txt");
        Place(button, Vector2.One, Vector2.One, Vector2.One, new Vector2(-12, -12), new Vector2(150, 48));
    }

    static RectTransform AddCanvas(SceneObject root)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = SortingOrder;
        root.AddComponent<GraphicRaycaster>();
        return canvas.RectTransform;
    }

    // A hidden full-screen shade that takes every click beside the panel; the panel's body is its first child,
    // drawn behind the controls, which are placed from the screen's centre.
    static RectTransform Panel(RectTransform parent, string name, Vector2 size)
    {
        var panel = Child(parent, name, s_shade);
        Stretch(panel, 0);
        Centre(Child(panel, "body", s_panel), Vector2.Zero, size);
        panel.SceneObject.SetActive(false);
        return panel;
    }

    static RectTransform Button(RectTransform parent, string name, Color color, Vector2 position, string labelName = "Text")
    {
        var rect = Child(parent, name, color);
        Centre(rect, position, new Vector2(170, 52));
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = rect.SceneObject.GetComponent<Image>();
        var label = Label(rect, labelName, 22, TextAnchor.MiddleCenter);
        label.RaycastTarget = false;
        Stretch(label.RectTransform, 4);
        return rect;
    }

    static Text Label(RectTransform parent, string name, int size, TextAnchor alignment)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<RectTransform>();
        var text = o.AddComponent<Text>();
        text.FontSize = size;
        text.Alignment = alignment;
        text.SupportRichText = true;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.Color = Color.White;
        return text;
    }

    static RectTransform Child(RectTransform parent, string name, Color? color = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var rect = o.AddComponent<RectTransform>();
        if (color is { } c) o.AddComponent<Image>().Color = c;
        return rect;
    }

    static void Centre(RectTransform rect, Vector2 position, Vector2 size) =>
        Place(rect, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);

    static void Stretch(RectTransform rect, float inset) =>
        Place(rect, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-2 * inset, -2 * inset));

    static void Place(RectTransform rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size) =>
        rect.Set(anchorMin, anchorMax, pivot, position, size);
}
