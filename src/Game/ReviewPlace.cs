using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>Where a review-scene panel or readout stands: its anchored position from the parent's centre, set when it wakes.</summary>
[DataComponent(Name = "Game.ReviewPlace")]
public sealed partial class ReviewPlace : Behaviour
{
    [DataField(Name = "at")]
    public Vector2 At { get; set; }

    protected override void Awake()
    {
        if (GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = At;
    }
}
