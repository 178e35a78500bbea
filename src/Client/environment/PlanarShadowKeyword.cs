using Engine;
using Engine.Graphics;

/// <summary>
/// The global keyword "CLOUD_ON" of the planar shadow texture, shared by <see cref="CloudShadow"/> and
/// <see cref="CausticModule"/>: switched on by either when it is enabled, and off only when the last enabled one
/// goes (the weather may still switch it off meanwhile).
/// </summary>
internal static class PlanarShadowKeyword
{
    public const string Keyword = "CLOUD_ON";

    static readonly List<Behaviour> s_sources = [];

    public static void Add(Behaviour source)
    {
        if (!s_sources.Contains(source)) s_sources.Add(source);
        Shader.EnableKeyword(Keyword);
    }

    public static void Remove(Behaviour source)
    {
        s_sources.Remove(source);
        s_sources.RemoveAll(static s => !EngineObject.IsAlive(s) || !s.IsActiveAndEnabled);
        if (s_sources.Count == 0) Shader.DisableKeyword(Keyword);
    }
}
