namespace Engine.Assets;

/// <summary>The kind tags a bundle entry carries; decoders register under them.</summary>
public static class AssetKinds
{
    public const string Text = "text";
    public const string Bytes = "bytes";
    public const string Texture = "texture";
    public const string Template = "template";
    public const string Shader = "shader";
    public const string AnimationClip = "animclip";
    public const string BundleManifest = "manifest";

    /// <summary>Kinds that load as <see cref="TextAsset"/> without a decoder.</summary>
    public static bool IsTextual(string kind) => kind is Text or Bytes;
}
