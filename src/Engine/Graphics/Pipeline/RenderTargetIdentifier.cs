namespace Engine.Graphics;

public enum BuiltinRenderTextureType : byte
{
    /// <summary>Not a built-in target: a render texture or a temporary texture by name.</summary>
    None,
    /// <summary>The colour target of the camera being rendered (its intermediate buffer, else its final target).</summary>
    CameraTarget,
    /// <summary>The camera's final target: its target texture or the window.</summary>
    FinalTarget,
    /// <summary>Whatever target is bound now.</summary>
    CurrentActive,
}

/// <summary>Names a render target: a render texture, a temporary texture by property id, or a built-in target.</summary>
public readonly record struct RenderTargetIdentifier
{
    public RenderTexture? Texture { get; init; }
    public int NameId { get; init; }
    public BuiltinRenderTextureType Builtin { get; init; }

    public static RenderTargetIdentifier CameraTarget => new() { Builtin = BuiltinRenderTextureType.CameraTarget, NameId = -1 };

    public static RenderTargetIdentifier FinalTarget => new() { Builtin = BuiltinRenderTextureType.FinalTarget, NameId = -1 };

    public static RenderTargetIdentifier CurrentActive => new() { Builtin = BuiltinRenderTextureType.CurrentActive, NameId = -1 };

    public static implicit operator RenderTargetIdentifier(RenderTexture texture) => new() { Texture = texture, NameId = -1 };

    /// <summary>A temporary texture made with <see cref="CommandBuffer.GetTemporaryRT"/> under this property id.</summary>
    public static RenderTargetIdentifier Temporary(int nameId) => new() { NameId = nameId };

    public static implicit operator RenderTargetIdentifier(BuiltinRenderTextureType type) => new() { Builtin = type, NameId = -1 };
}
