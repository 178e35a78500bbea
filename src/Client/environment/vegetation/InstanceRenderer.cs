using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

/// <summary>
/// Draws instances into a target with GPU instancing: one batch (<see cref="DrawCall"/>) per key, a render
/// material, a blit material, a named command buffer, a culler and the time of the last render.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the vegetation components.")]
public abstract class InstanceRenderer<T> where T : InstanceRenderer<T>.DrawCall, new()
{
    /// <summary>One instanced batch: matrices (growing 2n + 2 up to 1024), the mesh, the pass and a property block.</summary>
    public class DrawCall
    {
        public const int MaxMatrices = 1024;

        public Matrix4x4[] Matrices { get; private set; } = [];

        public int MatricesLength { get; private set; }

        /// <summary>Shader pass of the render material; a negative pass is never drawn.</summary>
        public int Pass { get; set; }

        public Mesh? Mesh { get; set; }

        public MaterialPropertyBlock Properties { get; } = new();

        public void Add(Matrix4x4 matrix)
        {
            if (MatricesLength >= MaxMatrices) throw new InvalidOperationException($"a batch holds at most {MaxMatrices} matrices");
            if (MatricesLength == Matrices.Length)
            {
                var bigger = new Matrix4x4[Math.Min(2 * MatricesLength + 2, MaxMatrices)];
                Matrices.AsSpan(0, MatricesLength).CopyTo(bigger);
                Matrices = bigger;
            }
            Matrices[MatricesLength++] = matrix;
        }

        /// <summary>Empties the batch for the next render; the array and its capacity stay.</summary>
        public virtual void Reset()
        {
            Pass = 0;
            Mesh = null;
            MatricesLength = 0;
            Properties.Clear();
        }
    }

    readonly Dictionary<int, T> _drawCalls = new();
    readonly List<T> _order = [];
    protected readonly Material? _material;
    protected readonly Material? _blitMaterial;
    protected readonly CommandBuffer _commandBuffer;
    protected readonly InteractionCamera _camera;
    protected readonly ICuller _culler;
    protected float _time;

    protected InstanceRenderer(string name, InteractionCamera camera, ICuller culler, Material? renderMaterial, Material? blitMaterial)
    {
        ArgumentNullException.ThrowIfNull(camera);
        _camera = camera;
        _culler = culler;
        _material = renderMaterial;
        _blitMaterial = blitMaterial;
        _commandBuffer = new CommandBuffer(name);
    }

    /// <summary>Batches by key; entries are never removed, only reset.</summary>
    public IReadOnlyDictionary<int, T> DrawCalls => _drawCalls;

    /// <summary>The batches in the order their keys were first added.</summary>
    public IReadOnlyList<T> DrawCallsInOrder => _order;

    public Material? RenderMaterial => _material;

    public Material? BlitMaterial => _blitMaterial;

    public CommandBuffer CommandBuffer => _commandBuffer;

    public float LastRenderTime => _time;

    public bool CopyPreviousData { get; set; }

    public bool ClearRenderTarget { get; set; }

    public Color ClearColor { get; set; } = new(0, 0, 0, 1);

    /// <summary>The clock (the game clock) minus the time of the last render.</summary>
    public float DeltaTime => Clock - _time;

    protected static float Clock => Time.TimeSinceStart;

    public abstract void Render(Zone zone, List<IInstance> instances);

    protected abstract void OnBlit(Material blitMaterial, float deltaTime);

    protected abstract void OnRender(Zone zone, Material renderMaterial, RenderTexture? data);

    protected abstract void OnRenderBatch(T drawCall);

    protected abstract void AddInstance(IInstance instance);

    /// <summary>Resets every batch, culls, and adds each visible instance in list order.</summary>
    public void CullInstances(ICuller culler, Zone zone, List<IInstance> instances)
    {
        ArgumentNullException.ThrowIfNull(culler);
        ArgumentNullException.ThrowIfNull(instances);
        foreach (var d in _order) d.Reset();
        culler.Cull(zone, instances);
        foreach (var i in instances)
            if (i.IsVisible) AddInstance(i);
    }

    /// <summary>The batch of a key, made empty and stored on first use.</summary>
    protected T GetOrAddDrawCall(int key)
    {
        if (_drawCalls.TryGetValue(key, out var d)) return d;
        d = new T();
        _drawCalls[key] = d;
        _order.Add(d);
        return d;
    }
}
