using System.Collections.Concurrent;

namespace Engine.Assets;

/// <summary>One entry's bytes handed to a decoder.</summary>
public readonly record struct AssetData(AssetBundle Bundle, string Name, string Kind, byte[] Bytes);

/// <summary>
/// Turns bundle entries of a kind into assets. Graphics registers textures and shaders,
/// the template code registers templates; the bundle itself knows only text and bytes.
/// </summary>
public static class AssetDecoders
{
    public sealed record Decoder(string Kind, Type AssetType, Func<AssetData, object?> Decode);

    static readonly ConcurrentDictionary<string, Decoder> s_byKind = new(StringComparer.Ordinal);

    // The engine's own kinds; other subsystems register theirs when they load.
    static AssetDecoders()
    {
        Register(AssetKinds.AnimationClip, static d => Animation.AnimationClipFile.Read(d.Name + ".anim", d.Bytes));
        Register(AssetKinds.BundleManifest, static d => AssetBundleManifest.Parse(d.Bytes));
        Register(AssetKinds.Template, static d => Templates.BuildPrototype(System.Text.Encoding.UTF8.GetString(d.Bytes), d.Name + ".template", d.Name));
    }

    /// <summary>Registers (or replaces) the decoder of a kind.</summary>
    public static void Register<T>(string kind, Func<AssetData, T?> decode) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(decode);
        if (AssetKinds.IsTextual(kind)) throw new ArgumentException($"kind '{kind}' always loads as a text asset", nameof(kind));
        s_byKind[kind] = new Decoder(kind, typeof(T), d => decode(d));
    }

    public static bool Unregister(string kind) => s_byKind.TryRemove(kind, out _);

    public static Decoder? Find(string kind) => s_byKind.TryGetValue(kind, out var d) ? d : null;

    /// <summary>The type an entry of this kind loads as, or null when no decoder knows the kind.</summary>
    public static Type? AssetTypeOf(string kind) =>
        AssetKinds.IsTextual(kind) ? typeof(TextAsset) : Find(kind)?.AssetType;
}
