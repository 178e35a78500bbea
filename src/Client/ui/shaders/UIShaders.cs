using System.Text;
using Engine.Graphics;
using Engine.Lua;

namespace Client.UI;

/// <summary>
/// The shaders of the UI components, shipped inside the client: "UI/TextImages" (texts with inline images and
/// a sign), "UI/Effect" (mesh effects inside a canvas, clipped with the UI_CLIP_RECT keyword) and "UI/SoftMask".
/// Each is compiled on first use and registered with the shader registry under its name.
/// </summary>
[ScriptFacing]
public static class UIShaders
{
    public const string TextImages = "UI/TextImages";
    public const string Effect = "UI/Effect";
    public const string SoftMask = "UI/SoftMask";

    static readonly Dictionary<string, string> s_files = new(StringComparer.Ordinal)
    {
        [TextImages] = "TextImages.shader",
        [Effect] = "Effect.shader",
        [SoftMask] = "SoftMask.shader",
    };

    /// <summary>The shader of one of the names above (or any other registered one), or null.</summary>
    public static Shader? Find(string name)
    {
        if (Shell.ShaderFind.Find(name) is { } found) return found;
        if (!s_files.TryGetValue(name, out var file)) return null;
        using var stream = typeof(UIShaders).Assembly.GetManifestResourceStream("client-shader:" + file)
            ?? throw new InvalidOperationException($"The client has no shader file {file}.");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var shader = Shader.FromSource(name, reader.ReadToEnd());
        Shell.ShaderFind.AddShader(shader);
        return Shell.ShaderFind.Find(name);
    }
}
