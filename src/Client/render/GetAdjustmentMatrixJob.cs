using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine.Jobs;

/// <summary>
/// Clips every importance volume's box by the camera frustum and measures the visible part in the cascade's
/// light space: the crop matrix of its rectangle and the distance of its farthest point from the camera. Both
/// outputs stay untouched (zero) when no part of any box is visible. The two input arrays go back to the pool
/// when the job completes.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Part of the shadow fitting, known by its bare type name like its scene components.")]
[SuppressMessage("Performance", "CA1815", Justification = "A job, never compared.")]
public struct GetAdjustmentMatrixJob : IJob, IDisposable
{
    public Vector3 CameraPosition;
    public Matrix4x4 WorldToShadow;
    [SuppressMessage("Usage", "CA2213", Justification = "Disposed by Dispose, which the job system calls when the job completes.")]
    public NativeArray<Matrix4x4> BoxTransforms;
    [SuppressMessage("Usage", "CA2213", Justification = "Disposed by Dispose, which the job system calls when the job completes.")]
    public NativeArray<Plane> FrustumPlanes;
    public NativeArray<Matrix4x4> OutAdjustmentMatrix;
    public NativeArray<float> OutShadowDistance;

    public void Execute()
    {
        var points = new NativeList<Vector3>(16, Allocator.Temp);
        var shape = new BoxFrustumIntersection(Allocator.Temp);
        try
        {
            for (int b = 0; b < BoxTransforms.Length; b++)
            {
                shape.FromBox(BoxTransforms[b]);
                for (int p = 0; p < FrustumPlanes.Length; p++) shape.Slice(FrustumPlanes[p]);
                points.AddRange(shape.GetCorners());
                shape.Clear();
            }
            if (points.Length == 0) return;
            OutAdjustmentMatrix[0] = ShadowImportanceVolume.GetAdjustmentMatrix(ShadowImportanceVolume.GetLocalBounds(points.AsSpan(), WorldToShadow), false);
            OutShadowDistance[0] = ShadowImportanceVolume.GetShadowDistance(CameraPosition, points.AsSpan());
        }
        finally
        {
            shape.Dispose();
            points.Dispose();
        }
    }

    /// <summary>Releases the input arrays (the job system calls this when the job completes).</summary>
    public void Dispose()
    {
        BoxTransforms.Dispose();
        FrustumPlanes.Dispose();
    }
}
