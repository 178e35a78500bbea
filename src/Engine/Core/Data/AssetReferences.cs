using Engine.Assets;

namespace Engine;

/// <summary>
/// Assets that scene and template files name instead of holding: a field refers to one as
/// <c>{"asset": "name"}</c>. Text assets are found by name among the built-in resources.
/// </summary>
internal static class AssetReferences
{
    /// <summary>Whether fields of type <typeparamref name="T"/> may name an asset.</summary>
    public static bool Accepts<T>() where T : EngineObject => typeof(T).IsAssignableFrom(typeof(TextAsset));

    /// <summary>The asset of that name, or null when there is none.</summary>
    public static T? Find<T>(string name) where T : EngineObject => BuiltinResources.LoadText(name) as T;

    /// <summary>The name a saved field gives the object, or null when it is no named asset.</summary>
    public static string? NameOf(EngineObject target) => target is TextAsset asset && !string.IsNullOrEmpty(asset.Name) ? asset.Name : null;
}
