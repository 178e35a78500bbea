using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;

/// <summary>
/// Renders the surroundings into a cube map once, from the object's position, and hands it to the frozen-effect
/// material below the object as "_Cube". A cube map it made is released when it is destroyed; one set
/// beforehand stays its owner's.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name.")]
[SuppressMessage("Design", "CA1001", Justification = "A component ends by being destroyed: OnDestroy releases the cube map it made.")]
public sealed class GrabCubeMap : Behaviour
{
    public const string CubeProperty = "_Cube";
    public const string CameraName = "CubemapCamera";
    public const float FarClip = 50f;

    public int cubmapSize = 128;
    public RenderTexture? cubmap;
    public Material? mat;

    RenderTexture? _made;

    protected override void Start()
    {
        // Rendering needs the pipeline, which takes the world at its first frame: a component of the first frame grabs in the next.
        if (World.Current.RenderScene.Pipeline is null) StartRoutine(GrabNextFrame());
        else Grab();
    }

    protected override void OnDestroy()
    {
        if (_made is null) return;
        if (mat is not null && ReferenceEquals(mat.GetTexture(CubeProperty), _made)) mat.SetTexture(CubeProperty, null);
        if (ReferenceEquals(cubmap, _made)) cubmap = null;
        _made.Dispose();
        _made = null;
    }

    IEnumerator<object?> GrabNextFrame()
    {
        yield return null;
        Grab();
    }

    void Grab()
    {
        if (cubmap is null)
        {
            int size = Math.Max(1, cubmapSize);
            cubmap = _made = new RenderTexture(new RenderTextureDescriptor(size, size, RenderTextureFormat.RGBA8, 16, Dimension: TextureDimension.Cube), "GrabCubeMap " + SceneObject.Name);
        }
        var holder = new SceneObject(CameraName) { DontSave = true };
        holder.Transform.Position = Transform.Position;
        var camera = holder.AddComponent<Camera>();
        camera.Enabled = false;
        camera.FarClipPlane = FarClip;
        if (mat is null)
        {
            foreach (var r in GetComponentsInChildren<Renderer>())
                foreach (var m in r.SharedMaterials)
                    if (m?.Shader?.Name == DressingShaders.ObjectFrozenEffect) mat = m;
            mat?.SetTexture(CubeProperty, cubmap);
        }
        camera.RenderToCubemap(cubmap);
        EngineObject.DestroyImmediate(holder);
    }
}
