using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

/// <summary>
/// A cheap layered cloud: <see cref="volumeSamples"/> copies of one slice mesh drawn with one instanced draw call
/// per frame, all with the transform the component had when it was enabled; the material moves slice i by its
/// entry of the float array "_Cloud_Step" (<see cref="cloudStep"/> × i). Above the engine's instance limit the
/// slices go out in several draws, each with its own part of the steps.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name.")]
public sealed class CloudsVolume : Behaviour
{
    public const string StepProperty = "_Cloud_Step";

    static readonly int s_stepId = Shader.PropertyToID(StepProperty);

    public int volumeSamples = 10;
    public float cloudStep = 0.1f;
    public Mesh? quadMesh;
    public Material? cloudsMaterial;

    Matrix4x4 _matrix;
    Matrix4x4[] _matrices = [];
    float[] _steps = [];
    MaterialPropertyBlock? _block;
    MaterialPropertyBlock[] _drawBlocks = [];

    /// <summary>The slices' steps: entry i is <see cref="cloudStep"/> × i.</summary>
    public IReadOnlyList<float> Steps => _steps;

    /// <summary>The transform every slice is drawn with (taken when the component was enabled).</summary>
    public Matrix4x4 SliceMatrix => _matrix;

    /// <summary>The property block holding all the steps as "_Cloud_Step".</summary>
    public MaterialPropertyBlock? PropertyBlock => _block;

    /// <summary>The property block of each draw of a frame: one draw per <see cref="RenderSceneState.MaxInstancesPerDraw"/> slices.</summary>
    public IReadOnlyList<MaterialPropertyBlock> DrawBlocks => _drawBlocks;

    protected override void OnEnable()
    {
        _block ??= new MaterialPropertyBlock();
        int count = Math.Max(0, volumeSamples);
        _matrix = Transform.LocalToWorldMatrix;
        // Every slice has the same matrix: one array as long as the largest draw serves every draw.
        _matrices = new Matrix4x4[Math.Min(count, RenderSceneState.MaxInstancesPerDraw)];
        Array.Fill(_matrices, _matrix);
        _steps = new float[count];
        for (int i = 0; i < count; i++) _steps[i] = cloudStep * i;
        if (count > 0) _block.SetFloatArray(s_stepId, _steps);
        SplitDraws(count);
    }

    protected override void LateUpdate()
    {
        if (quadMesh is null || cloudsMaterial is null) return;
        for (int d = 0; d < _drawBlocks.Length; d++)
        {
            int first = d * RenderSceneState.MaxInstancesPerDraw;
            int n = Math.Min(RenderSceneState.MaxInstancesPerDraw, _steps.Length - first);
            RenderScene.DrawMeshInstanced(quadMesh, 0, cloudsMaterial, _matrices, n, _drawBlocks[d], SceneObject.Layer);
        }
    }

    /// <summary>One block per draw: the first is the block of all steps, each further one holds its own part of them.</summary>
    void SplitDraws(int count)
    {
        int draws = (count + RenderSceneState.MaxInstancesPerDraw - 1) / RenderSceneState.MaxInstancesPerDraw;
        _drawBlocks = new MaterialPropertyBlock[draws];
        for (int d = 0; d < draws; d++)
        {
            if (d == 0)
            {
                _drawBlocks[0] = _block!;
                continue;
            }
            int first = d * RenderSceneState.MaxInstancesPerDraw;
            var part = new float[Math.Min(RenderSceneState.MaxInstancesPerDraw, count - first)];
            Array.Copy(_steps, first, part, 0, part.Length);
            var block = new MaterialPropertyBlock();
            block.SetFloatArray(s_stepId, part);
            _drawBlocks[d] = block;
        }
    }
}
