namespace Engine.Graphics;

public sealed partial class CommandBuffer
{
    /// <summary>Sets the view and projection of the camera being rendered again (after <see cref="SetViewProjectionMatrices"/> drew from another eye).</summary>
    public void SetupCameraProperties() => _commands.Add(new CameraPropertiesCommand());

    sealed record CameraPropertiesCommand : Command
    {
        public override void Execute(ScriptableRenderContext ctx, in RenderingData data) => ctx.SetupCameraProperties(data.CameraData);
    }
}
