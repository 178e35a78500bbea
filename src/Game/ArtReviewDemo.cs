using Engine;

namespace Game;

/// <summary>
/// The art-review mode beside the streamed level: the review scene file ("Scenes/artreview.json", built from
/// <see cref="ArtReviewTemplates"/>) under "ArtReview/Review", inactive until "demo/artreview.lua" switches it
/// on. The walker (<see cref="ArtEditor.PlayerSceneCamera2"/>) then walks, jumps and flies the test character
/// through the level, its panels switching camera stances and render quality.
/// </summary>
public static class ArtReviewDemo
{
    public const string RootName = "ArtReview";
    public const string ReviewName = "Review";
    public const string SceneFile = "artreview.json";

    public static SceneObject Build()
    {
        ArtReviewTemplates.Register();
        var holder = new SceneObject(RootName);
        var review = new SceneObject(ReviewName);
        review.Transform.SetParent(holder.Transform, false);
        review.SetActive(false);
        SceneData.Load(ReadSceneFile(), SceneFile, parent: review.Transform);
        return holder;
    }

    /// <summary>The review scene document shipped inside the game.</summary>
    public static string ReadSceneFile()
    {
        using var stream = typeof(ArtReviewDemo).Assembly.GetManifestResourceStream("scene:" + SceneFile)
            ?? throw new InvalidOperationException($"ArtReviewDemo: the game carries no '{SceneFile}'");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
