using System.Numerics;
using Client;
using Client.Tools;
using Engine;
using Engine.Graphics;
using Engine.Platform;

namespace Game;

/// <summary>
/// The sample's effect capture: a small spinning, half-transparent fan on the effect layer, out of the main view
/// below the island, seen by a camera of its own that draws nothing by itself. X captures 25 frames of it at
/// 25 frames a second as a transparent PNG sequence (`EffectFrame`) into "Spark" in the output folder
/// ("effect-capture" in the temporary folder unless given); the log names each file and says "Finish" at the end.
/// </summary>
public static class EffectCaptureDemo
{
    public const string CameraName = "Spark";

    public static void Build(string? folder = null)
    {
        int layer = ProjectLayers.NameToLayer("Effect");
        var fan = new SceneObject("Capture effect") { Layer = layer };
        fan.Transform.Position = new Vector3(0, -40, 0);
        fan.AddComponent<Spin>();
        var colors = new[] { new Color(1, 0.6f, 0.1f, 0.8f), new Color(1, 0.2f, 0.1f, 0.4f), new Color(1, 0.9f, 0.3f, 1) };
        for (int i = 0; i < colors.Length; i++)
        {
            var material = new Material(Shader.Find("Engine/UnlitTransparent")!) { Color = colors[i] };
            var blade = PrimitiveObjects.Create(PrimitiveType.Quad, material, Vector3.Zero, new Vector3(0.35f, 1.2f, 1), "blade", layer).Transform;
            blade.SetParent(fan.Transform, false);
            blade.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI * 2 / 3);
            blade.LocalPosition = Vector3.Transform(new Vector3(0, 0.6f, 0), blade.LocalRotation);
        }
        var eye = new SceneObject(CameraName);
        eye.Transform.Position = new Vector3(0, -40, -4);
        var camera = eye.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.CullingMask = new LayerMask(1 << layer);
        camera.FieldOfView = 40;
        camera.Enabled = false;
        eye.AddComponent<EffectCaptureKey>().Folder = folder ?? Path.Combine(Path.GetTempPath(), "effect-capture");
    }
}

/// <summary>Turns its object about its forward axis, by game time.</summary>
public sealed class Spin : Behaviour
{
    protected override void Update() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI * Time.DeltaTime);
}

/// <summary>X starts a capture of the effect camera's view unless one is running.</summary>
public sealed class EffectCaptureKey : Behaviour
{
    EffectFrame? _capture;

    /// <summary>Where the sequences go (each in a folder named after this object).</summary>
    public string Folder { get; set; } = "";

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.X) || _capture is { Enabled: true }) return;
        if (_capture is null)
        {
            _capture = SceneObject.AddComponent<EffectFrame>();
            _capture.folder = Folder;
            _capture.frameCount = 25;
            _capture.screenWidth = 320;
            _capture.screenHeight = 180;
        }
        else _capture.Enabled = true;
        Log.Info($"Main: capturing the effect into {Path.Combine(Folder, SceneObject.Name)}");
    }
}
