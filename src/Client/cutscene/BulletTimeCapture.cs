using Engine;

namespace Client.Cinematics;

/// <summary>Names the folder a cinematic capture writes its frames into.</summary>
public sealed class BulletTimeCapture : Behaviour
{
    public static string CaptureDir { get; set; } = "Capture";
}
