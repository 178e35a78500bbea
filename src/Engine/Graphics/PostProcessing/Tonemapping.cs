namespace Engine.Graphics;

public enum TonemappingMode { None = 0, Neutral = 1, ACES = 2 }

/// <summary>Maps HDR colour into the displayable range: a neutral curve that keeps hues, or the filmic ACES curve.</summary>
public sealed class Tonemapping : VolumeComponent
{
    public EnumParameter<TonemappingMode> mode = new(TonemappingMode.None);

    public override bool IsActive() => mode.value != TonemappingMode.None;
}
