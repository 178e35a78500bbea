using Engine;
using Engine.UI;

namespace Game;

/// <summary>A review-scene button's caption: written into the text of its child "Text" when it wakes.</summary>
[DataComponent(Name = "Game.ReviewLabel")]
public sealed partial class ReviewLabel : Behaviour
{
    public string text = "";

    protected override void Awake()
    {
        if (Transform.Find("Text")?.SceneObject.GetComponent<Text>() is { } label) label.Value = text;
    }
}
