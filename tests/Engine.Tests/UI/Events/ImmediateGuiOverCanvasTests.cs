using System.Numerics;
using Engine.Platform;

namespace Engine.Tests.UI.Events;

/// <summary>The immediate-mode GUI drawn over a canvas button takes the press, so the button is not clicked through it.</summary>
public sealed class ImmediateGuiOverCanvasTests : PointerTest
{
    /// <summary>A box over the middle of the 800x600 screen, while shown.</summary>
    sealed class Cover : Behaviour
    {
        public bool Shown = true;

        protected internal override void Update()
        {
            if (Shown) World.Current.Gui.Box(new Rect(350, 250, 100, 100), "over");
        }
    }

    [Fact]
    public void A_click_on_the_gui_is_not_a_click_on_the_button_under_it_and_one_beside_it_is()
    {
        var canvas = MakeCanvas();
        var button = AddButton(canvas, "button", Vector2.Zero, new Vector2(400, 200));
        int clicked = 0;
        button.OnClick.AddListener(() => clicked++);
        var cover = new SceneObject("cover").AddComponent<Cover>();
        Frame();

        Click(new Vector2(400, 300));
        Assert.Equal(0, clicked);

        Click(new Vector2(250, 300));
        Assert.Equal(1, clicked);

        cover.Shown = false;
        Frame();
        Click(new Vector2(400, 300));
        Assert.Equal(2, clicked);
    }
}
