using Engine;

namespace Game;

/// <summary>A review-scene button's caption: written into the text of its child "Text" when it wakes.</summary>
[DataComponent(Name = "Game.ReviewLabel")]
public sealed partial class ReviewLabel : Behaviour
{
    [DataField(Name = "text")]
    public string Text { get; set; } = "";

    protected override void Awake()
    {
        if (Transform.Find("Text")?.SceneObject.GetComponent<Engine.UI.Text>() is { } label) label.Value = Text;
    }
}
