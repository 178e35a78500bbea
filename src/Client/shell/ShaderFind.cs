using Engine.Assets;
using Engine.Graphics;
using Engine.Lua;

namespace Client.Shell;

/// <summary>
/// The shader registry: a name is looked up in the engine first, then among the shaders of the
/// shader bundle and those added one by one. The soft game restart empties it.
/// </summary>
[ScriptFacing]
public class ShaderFind
{
    static AssetBundle? s_assets;
    static readonly Dictionary<string, Shader> shaders = new(StringComparer.Ordinal);

    static ShaderFind()
    {
        // Shader bundle entries hold shader source text; the engine's own decoder wins when it has one.
        if (AssetDecoders.Find(AssetKinds.Shader) is null)
            AssetDecoders.Register(AssetKinds.Shader, DecodeShader);
    }

    /// <summary>
    /// The last shader bundle handed over. Setting it registers every shader it holds under its name;
    /// a name already registered throws, and the shaders after it stay unregistered. Null is ignored.
    /// </summary>
    public static AssetBundle? assets
    {
        get => s_assets;
        set
        {
            if (value is null) return;
            s_assets = value;
            foreach (var shader in value.LoadAllAssets<Shader>()) shaders.Add(shader.Name, shader);
        }
    }

    public static Shader? Find(string name) =>
        Shader.Find(name) ?? (name is not null && shaders.TryGetValue(name, out var shader) ? shader : null);

    /// <summary>Registers a shader under its name unless the name is taken (the first one stays).</summary>
    public static void AddShader(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        shaders.TryAdd(shader.Name, shader);
    }

    /// <summary>Empties the registry; the stored bundle stays.</summary>
    public static void RestartGame() => shaders.Clear();

    static Shader DecodeShader(AssetData data)
    {
        string source = new TextAsset(data.Name, data.Bytes).Text;
        var shader = Shader.FromSource(source);
        return shader.Name.Length > 0 ? shader : Shader.FromSource(data.Name, source);
    }
}
