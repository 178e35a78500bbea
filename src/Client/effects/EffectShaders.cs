using Client.Shell;
using Engine.Graphics;

namespace Client.Effects;

/// <summary>
/// The effect shaders the client ships: "Effects/Ghost" (afterimages, faded by "_Opacity") and
/// "Effects/TimedScroll" (a scrolling, flaring texture that runs on "_TimeSpeed" from "_StartTime"). Found
/// through the shader registry (a shader bundle's wins), read from the client on first use otherwise.
/// </summary>
public static class EffectShaders
{
    public const string Ghost = "Effects/Ghost";
    public const string TimedScroll = "Effects/TimedScroll";

    static readonly Dictionary<string, string> s_files = new(StringComparer.Ordinal)
    {
        [Ghost] = "Ghost",
        [TimedScroll] = "TimedScroll",
    };

    public static Shader? Find(string name)
    {
        if (ShaderFind.Find(name) is { } found) return found;
        if (!s_files.TryGetValue(name, out var file)) return null;
        using var stream = typeof(EffectShaders).Assembly.GetManifestResourceStream("shader:" + file + ".shader")
            ?? throw new FileNotFoundException("shader:" + file + ".shader");
        using var reader = new StreamReader(stream);
        ShaderFind.AddShader(Shader.FromSource(name, reader.ReadToEnd()));
        return ShaderFind.Find(name);
    }
}
