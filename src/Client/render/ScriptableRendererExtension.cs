using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Engine.Graphics;
using Engine.Lua;

/// <summary>Finds a renderer feature by name; each renderer's features are read once, at the first call for it, and never again.</summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the rendering components.")]
public static class ScriptableRendererExtension
{
    static readonly ConditionalWeakTable<ScriptableRenderer, Dictionary<string, ScriptableRendererFeature>> s_renderFeatures = new();

    /// <summary>The feature of <paramref name="renderer"/> whose name is <paramref name="name"/> as it was at the first call for that renderer, or null.</summary>
    public static ScriptableRendererFeature? GetRendererFeature(ScriptableRenderer renderer, string name)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var map = s_renderFeatures.GetValue(renderer, static r =>
        {
            var m = new Dictionary<string, ScriptableRendererFeature>(StringComparer.Ordinal);
            foreach (var f in r.RendererFeatures)
                if (f is not null) m[f.Name] = f;
            return m;
        });
        return name is not null && map.TryGetValue(name, out var feature) ? feature : null;
    }
}
