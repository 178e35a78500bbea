using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

/// <summary>
/// One camera's state of the sky clouds' temporal scheme: the sub-frame (one ray-marched pixel per n × n block),
/// the full cloud texture the sub-frames are merged into, the order in which the pixels of a block are visited,
/// and this and the previous render's camera matrices for reprojecting the older pixels.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the sky clouds component.")]
[SuppressMessage("Design", "CA1001", Justification = "Its owner releases the textures through DestroyRenderTextures when it is disabled.")]
[SuppressMessage("Naming", "CA1707", Justification = "The fields keep the names the temporal scheme is described with.")]
[SuppressMessage("Style", "IDE1006", Justification = "The fields keep the names the temporal scheme is described with.")]
public sealed class SharedProperties
{
    static readonly int s_previousProjectionId = Shader.PropertyToID("_PreviousProjection");
    static readonly int s_previousRotationId = Shader.PropertyToID("_PreviousRotation");
    static readonly int s_projectionId = Shader.PropertyToID("_Projection");
    static readonly int s_inverseProjectionId = Shader.PropertyToID("_InverseProjection");
    static readonly int s_inverseRotationId = Shader.PropertyToID("_InverseRotation");
    static readonly int s_subFrameNumberId = Shader.PropertyToID("_SubFrameNumber");
    static readonly int s_subPixelSizeId = Shader.PropertyToID("_SubPixelSize");
    static readonly int s_subFrameSizeId = Shader.PropertyToID("_SubFrameSize");
    static readonly int s_frameSizeId = Shader.PropertyToID("_FrameSize");
    static readonly int s_subFrameId = Shader.PropertyToID("_SubFrame");
    static readonly int s_prevFrameId = Shader.PropertyToID("_PrevFrame");

    public Camera? _camera;
    public RenderTexture? _subFrame;
    public RenderTexture? _previousFrame;
    public bool _isFirstFrame;
    public Matrix4x4 jitter = Matrix4x4.Identity;
    public Matrix4x4 previousProjection = Matrix4x4.Identity;
    public Matrix4x4 previousRotation = Matrix4x4.Identity;
    public Matrix4x4 projection = Matrix4x4.Identity;
    public Matrix4x4 inverseRotation = Matrix4x4.Identity;
    public Matrix4x4 rotation = Matrix4x4.Identity;
    int _subFrameNumber;
    int _downsample = 2;
    int _subPixelSize = 2;
    bool _dimensionsChangedSinceLastFrame;
    int _subFrameWidth, _subFrameHeight;
    int _frameWidth, _frameHeight;
    int[] _frameNumbers;
    int _renderCount;
    readonly RandomStream _random;

    /// <summary>State for blocks of <paramref name="subPixelSize"/> × <paramref name="subPixelSize"/> pixels, with a shuffled visiting order.</summary>
    public SharedProperties(int subPixelSize, int downsample, RandomStream random)
    {
        ArgumentNullException.ThrowIfNull(random);
        _random = random;
        _downsample = downsample;
        _subPixelSize = Math.Max(1, subPixelSize);
        _frameNumbers = CreateFrameNumbers(_subPixelSize);
    }

    /// <summary>n of the blocks; setting it shuffles a new visiting order and starts again at sub-pixel 0.</summary>
    public int subPixelSize
    {
        get => _subPixelSize;
        set
        {
            _subPixelSize = Math.Max(1, value);
            _frameNumbers = CreateFrameNumbers(_subPixelSize);
            _subFrameNumber = 0;
        }
    }

    /// <summary>The camera's pixel size is divided by this for the full cloud texture (below 1 counts as 1).</summary>
    public int downsample
    {
        get => _downsample;
        set => _downsample = value;
    }

    /// <summary>Which pixel of each block the next sub-frame computes (column = number mod n, row = number div n).</summary>
    public int subFrameNumber => _subFrameNumber;

    public int subFrameWidth => _subFrameWidth;

    public int subFrameHeight => _subFrameHeight;

    public int frameWidth => _frameWidth;

    public int frameHeight => _frameHeight;

    public bool dimensionsChangedSinceLastFrame => _dimensionsChangedSinceLastFrame;

    /// <summary>The full cloud texture: the result the sky samples.</summary>
    public RenderTexture? currentFrame => _previousFrame;

    public RenderTexture? subFrame => _subFrame;

    /// <summary>The order the pixels of a block are visited in.</summary>
    public IReadOnlyList<int> frameNumbers => _frameNumbers;

    /// <summary>Sub-frames rendered so far.</summary>
    public int renderCount => _renderCount;

    /// <summary>Takes the camera's size and matrices for this render; remakes both textures when a size changed.</summary>
    public void BeginFrame(Camera? camera)
    {
        _camera = camera;
        if (camera is null) return;
        UpdateFrameDimensions();
        if (_subFrame is null || _previousFrame is null || _dimensionsChangedSinceLastFrame)
        {
            DestroyRenderTextures();
            CreateRenderTextures();
        }
        projection = camera.ProjectionMatrix;
        rotation = camera.WorldToCameraMatrix;
        inverseRotation = camera.CameraToWorldMatrix;
        jitter = CreateJitterMatrix();
    }

    /// <summary>
    /// Sets the matrices, sub-frame number and sizes on <paramref name="material"/>; with
    /// <paramref name="jitterProjection"/> the inverse projection first shifts clip space by this render's jitter.
    /// </summary>
    public void ApplyToMaterial(Material? material, bool jitterProjection)
    {
        if (material is null) return;
        var inverseProjection = Matrix4x4.Invert(projection, out var inv) ? inv : Matrix4x4.Identity;
        // Row vectors: the jitter applies to the clip position before the inverse projection.
        if (jitterProjection) inverseProjection = jitter * inverseProjection;
        material.SetMatrix(s_previousProjectionId, previousProjection);
        material.SetMatrix(s_previousRotationId, previousRotation);
        material.SetMatrix(s_projectionId, projection);
        material.SetMatrix(s_inverseProjectionId, inverseProjection);
        material.SetMatrix(s_inverseRotationId, inverseRotation);
        material.SetFloat(s_subFrameNumberId, _subFrameNumber);
        material.SetFloat(s_subPixelSizeId, _subPixelSize);
        material.SetVector(s_subFrameSizeId, new Vector4(_subFrameWidth, _subFrameHeight, 0, 0));
        material.SetVector(s_frameSizeId, new Vector4(_frameWidth, _frameHeight, 0, 0));
    }

    /// <summary>
    /// Ray-marches the sub-frame with <paramref name="material"/>, merges it into the full texture with
    /// <paramref name="combinerMaterial"/> (the first sub-frame after the textures were made is copied in whole)
    /// and moves on to the next pixel of the blocks. Without a render context (no graphics device) only the
    /// bookkeeping runs; nothing happens without a camera or a material.
    /// </summary>
    public void EndFrame(ScriptableRenderContext? context, Material? material, Material? combinerMaterial)
    {
        if (_camera is null || material is null) return;
        if (context is not null && _subFrame is not null && _previousFrame is not null)
        {
            context.BlitTexture(null, _subFrame, material);
            if (_isFirstFrame) context.BlitTexture(_subFrame, _previousFrame);
            if (combinerMaterial is not null)
            {
                ApplyToMaterial(combinerMaterial, false);
                combinerMaterial.SetTexture(s_subFrameId, _subFrame);
                combinerMaterial.SetTexture(s_prevFrameId, _previousFrame);
                var combined = RenderTexture.GetTemporary(Descriptor(_frameWidth, _frameHeight));
                combined.FilterMode = FilterMode.Bilinear;
                context.BlitTexture(null, combined, combinerMaterial);
                context.BlitTexture(combined, _previousFrame);
                RenderTexture.ReleaseTemporary(combined);
            }
        }
        _isFirstFrame = false;
        previousProjection = projection;
        previousRotation = rotation;
        _dimensionsChangedSinceLastFrame = false;
        _renderCount++;
        _subFrameNumber = _frameNumbers[_renderCount % _frameNumbers.Length];
    }

    /// <summary>The sub-frame and the full texture, without depth, half-float when the camera allows HDR, bilinear.</summary>
    public void CreateRenderTextures()
    {
        if (_subFrame is null)
        {
            _subFrame = new RenderTexture(Descriptor(_subFrameWidth, _subFrameHeight), "Clouds sub-frame") { FilterMode = FilterMode.Bilinear };
            _isFirstFrame = true;
        }
        if (_previousFrame is null)
        {
            _previousFrame = new RenderTexture(Descriptor(_frameWidth, _frameHeight), "Clouds frame") { FilterMode = FilterMode.Bilinear };
            _isFirstFrame = true;
        }
    }

    public void DestroyRenderTextures()
    {
        _subFrame?.Dispose();
        _subFrame = null;
        _previousFrame?.Dispose();
        _previousFrame = null;
    }

    /// <summary>
    /// The full texture is the camera's size divided by the downsample (below 1 counts as 1), rounded up to
    /// multiples of n; the sub-frame is that divided by n.
    /// </summary>
    public void UpdateFrameDimensions()
    {
        if (_camera is null) return;
        int n = _subPixelSize;
        int step = Math.Max(1, _downsample);
        int w = Math.Max(1, _camera.PixelWidth / step);
        int h = Math.Max(1, _camera.PixelHeight / step);
        int frameWidth = (w + n - 1) / n * n;
        int frameHeight = (h + n - 1) / n * n;
        int subWidth = frameWidth / n, subHeight = frameHeight / n;
        _dimensionsChangedSinceLastFrame |= frameWidth != _frameWidth || frameHeight != _frameHeight
            || subWidth != _subFrameWidth || subHeight != _subFrameHeight;
        _frameWidth = frameWidth;
        _frameHeight = frameHeight;
        _subFrameWidth = subWidth;
        _subFrameHeight = subHeight;
    }

    /// <summary>0 .. n² − 1 shuffled: for k from n² down to 1, entry k − 1 swaps with entry (⌊r × 1000⌋ mod n²).</summary>
    public int[] CreateFrameNumbers(int n)
    {
        int count = n * n;
        var numbers = new int[count];
        for (int i = 0; i < count; i++) numbers[i] = i;
        for (int k = count; k >= 1; k--)
        {
            int other = (int)(_random.Value * 1000f) % count;
            (numbers[k - 1], numbers[other]) = (numbers[other], numbers[k - 1]);
        }
        return numbers;
    }

    /// <summary>A clip-space shift by whole full-size pixels: column (number mod n), row (number div n) of each block.</summary>
    public Matrix4x4 CreateJitterMatrix()
    {
        int n = _subPixelSize;
        float x = _frameWidth > 0 ? _subFrameNumber % n * 2f / _frameWidth : 0f;
        float y = _frameHeight > 0 ? _subFrameNumber / n * 2f / _frameHeight : 0f;
        return Matrix4x4.CreateTranslation(x, y, 0);
    }

    RenderTextureDescriptor Descriptor(int width, int height) =>
        new(width, height, _camera is { AllowHDR: true } ? RenderTextureFormat.RGBA16F : RenderTextureFormat.RGBA8, 0);
}
