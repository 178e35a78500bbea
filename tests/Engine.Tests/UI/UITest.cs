using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless world with helpers that build canvases and graphics.</summary>
public abstract class UITest : EngineTest
{
    protected UITest() => World.Screen.SetSize(800, 600);

    protected static Canvas MakeCanvas(string name = "canvas", float scale = 1)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.ScaleFactor = scale;
        return canvas;
    }

    /// <summary>A graphic of type <typeparamref name="T"/> under <paramref name="parent"/> with its pivot centred and the given size.</summary>
    protected static T Add<T>(Component parent, string name, Vector2 position, Vector2 size) where T : Graphic, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), position, size);
        return o.AddComponent<T>();
    }

    protected static RectTransform AddRect(Component parent, string name, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), position, size);
        return rt;
    }

    protected static void Update() => Canvas.ForceUpdateCanvases();
}
