using System.Numerics;
using Engine.Graphics;

namespace Engine.Particles;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as billboards: one quad per particle,
/// turned to face each camera by the effect shaders (the quad's four vertices sit at the particle's centre and
/// carry its size and rotation in uv3, which the vertex shader spreads along the camera's right and up axes), so
/// one vertex build serves every camera. Colour is the start colour times the colour over lifetime, size the
/// start size times the size over lifetime. It starts with the shared "Default-Particle" material (the
/// alpha-blended effect shader over a soft round texture) in the transparent queue and casts no shadows. The
/// mesh grows with the live count and is rewritten in place, so a steady frame allocates nothing.
/// </summary>
[DisallowMultiple]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component ends by being destroyed: OnDestroy releases the quads' mesh.")]
public sealed class ParticleSystemRenderer : Renderer
{
    static Material? s_default;

    Mesh _mesh = new("Particles");
    ParticleSystem? _system;
    int _capacity;
    int _builtStamp = -1;

    public ParticleSystemRenderer()
    {
        _mesh.MarkDynamic();
        ShadowCastingMode = ShadowCastingMode.Off;
        ReceiveShadows = false;
        SharedMaterial = DefaultMaterial;
    }

    /// <summary>The material particle renderers start with (one for the process).</summary>
    public static Material DefaultMaterial => s_default ??= MakeDefaultMaterial();

    /// <summary>The quads of the live particles (none: nothing is drawn).</summary>
    public override Mesh? RenderMesh
    {
        get
        {
            var ps = Source;
            if (ps is null || ps.ParticleCount == 0) return null;
            Build(ps);
            return _mesh;
        }
    }

    public override Matrix4x4 RenderMatrix =>
        Source is { SimulationSpace: ParticleSystemSimulationSpace.Local } ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;

    ParticleSystem? Source
    {
        get
        {
            var s = _system;
            if (s is null || s.IsDestroyed) _system = s = GetComponent<ParticleSystem>();
            return s;
        }
    }

    protected internal override void PrepareForRender()
    {
        if (Source is { ParticleCount: > 0 } ps) Build(ps);
    }

    protected internal override void OnDestroy() => _mesh.Dispose();

    /// <summary>A copy draws its own system into a mesh of its own.</summary>
    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        _mesh = new Mesh("Particles");
        _mesh.MarkDynamic();
        _system = null;
        _capacity = 0;
        _builtStamp = -1;
    }

    /// <summary>Writes the live particles into the mesh (once per change of the system).</summary>
    internal void Build(ParticleSystem ps)
    {
        if (ps.ChangeStamp == _builtStamp && ReferenceEquals(ps, _system)) return;
        _builtStamp = ps.ChangeStamp;
        var p = ps.Particles;
        int n = p.Count;
        if (n > _capacity) Grow(n);
        var (positions, _, _, colors, uvs, _) = _mesh.BeginWrite();
        var billboard = uvs[3];
        var overColor = ps.ColorOverLifetime;
        var overSize = ps.SizeOverLifetime;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float maxSize = 0;
        var pos = p.Position;
        var age = p.Age;
        var life = p.Lifetime;
        var size = p.Size;
        var rot = p.Rotation;
        var col = p.Color;
        for (int i = 0; i < n; i++)
        {
            float t = age[i] / life[i];
            var c = overColor is null ? col[i] : col[i] * overColor.Evaluate(t);
            float s = overSize is null ? size[i] : size[i] * overSize.Evaluate(t);
            var centre = pos[i];
            min = Vector3.Min(min, centre);
            max = Vector3.Max(max, centre);
            maxSize = MathF.Max(maxSize, MathF.Abs(s));
            var b = new Vector4(s, rot[i], 0, 0);
            int v = i * 4;
            positions[v] = positions[v + 1] = positions[v + 2] = positions[v + 3] = centre;
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = c;
            billboard[v] = billboard[v + 1] = billboard[v + 2] = billboard[v + 3] = b;
        }
        _mesh.SetDrawnIndexCount(0, n * 6);
        _mesh.EndWrite(min, max);
        // A quad turned any way stays within half its diagonal of its centre.
        var reach = new Vector3(maxSize * 0.7072f);
        _mesh.Bounds = n == 0 ? default : Bounds.FromMinMax(min - reach, max + reach);
    }

    /// <summary>Room for at least <paramref name="needed"/> quads (doubling), with the corner uvs and indices written once.</summary>
    void Grow(int needed)
    {
        int capacity = Math.Max(64, (int)BitOperations.RoundUpToPowerOf2((uint)needed));
        _capacity = capacity;
        int vertices = capacity * 4;
        var corners = new Vector2[vertices];
        var indices = new int[capacity * 6];
        for (int q = 0; q < capacity; q++)
        {
            int v = q * 4;
            corners[v] = new Vector2(0, 0);
            corners[v + 1] = new Vector2(0, 1);
            corners[v + 2] = new Vector2(1, 1);
            corners[v + 3] = new Vector2(1, 0);
            int k = q * 6;
            (indices[k], indices[k + 1], indices[k + 2]) = (v, v + 1, v + 2);
            (indices[k + 3], indices[k + 4], indices[k + 5]) = (v, v + 2, v + 3);
        }
        _mesh.Clear();
        _mesh.SetVertices(new Vector3[vertices]);
        _mesh.SetColors(new Color[vertices]);
        _mesh.SetUVs(0, corners);
        _mesh.SetUVs(3, new Vector4[vertices]);
        _mesh.SetTriangles(indices, 0);
    }

    static Material MakeDefaultMaterial()
    {
        const int Size = 32;
        var texture = new Texture2D(Size, Size, name: "Default-Particle");
        var pixels = new Color[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = (x + 0.5f) / Size * 2 - 1, dy = (y + 0.5f) / Size * 2 - 1;
                float a = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                pixels[y * Size + x] = new Color(1, 1, 1, a * a * (3 - 2 * a));
            }
        texture.SetPixels(pixels);
        texture.Apply();
        var material = new Material(Shader.Find("Effects/Alpha Blended")!) { Name = "Default-Particle" };
        material.MainTexture = texture;
        return material;
    }
}
