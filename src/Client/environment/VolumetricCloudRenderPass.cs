using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;

/// <summary>
/// Draws a cloud volume's ray-marching material (pass 0) over the whole cloud texture, cleared to black with
/// full transmittance (0, 0, 0, 1) first, in the frame of each camera it was added to.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the cloud components.")]
public sealed class VolumetricCloudRenderPass : ScriptableRenderPass
{
    public const string BufferName = "VolumetricCloudRenderPass";

    readonly CommandBuffer _buffer = new(BufferName);

    public VolumetricCloudRenderPass(RenderPassEvent evt, RenderTexture cloudTexture, Material? cloudMaterial) : base(evt, BufferName)
    {
        ArgumentNullException.ThrowIfNull(cloudTexture);
        CloudTexture = cloudTexture;
        CloudMaterial = cloudMaterial;
        if (cloudMaterial is not null)
        {
            _buffer.SetRenderTarget(cloudTexture);
            _buffer.Blit(BuiltinRenderTextureType.CameraTarget, cloudTexture, cloudMaterial, 0);
        }
    }

    public RenderTexture CloudTexture { get; }

    public Material? CloudMaterial { get; }

    /// <summary>The recorded commands: target the cloud texture, draw the material over it.</summary>
    public CommandBuffer Buffer => _buffer;

    /// <summary>Frames this pass has drawn.</summary>
    public int ExecuteCount { get; private set; }

    public override void OnCameraSetup(ScriptableRenderContext context, ref RenderingData data) => Configure();

    /// <summary>Targets the cloud texture, cleared in colour, depth and stencil to (0, 0, 0, 1).</summary>
    public void Configure()
    {
        ConfigureTarget(CloudTexture);
        ConfigureClear(true, true, new Color(0f, 0f, 0f, 1f));
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData data)
    {
        if (CloudMaterial is null) return;
        context.ExecuteCommandBuffer(_buffer, data);
        ExecuteCount++;
    }
}
