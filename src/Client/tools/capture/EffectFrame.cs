using System.Globalization;
using Engine;
using Engine.Graphics;
using Engine.Platform;

namespace Client.Tools;

/// <summary>
/// Captures an effect frame by frame at a fixed frame rate into a numbered PNG sequence with real transparency:
/// at the end of every frame the camera renders three times into a target of the output size, over
/// <see cref="mainColor"/> (the colour), over black and over white (the coverage, see <see cref="TransparentFrame"/>),
/// and the result is written as "{realFolder}/0001.png" and on. The game's time stands still while a frame is
/// captured. After <see cref="frameCount"/> frames the component logs "Finish" and switches itself off; switching
/// off (or a failed capture) gives the game back its capture frame rate and time scale.
/// </summary>
public sealed class EffectFrame : Behaviour
{
    /// <summary>Base folder of the output; the object's name is the sequence's own folder inside it.</summary>
    public string folder = "PNG_Animations";

    /// <summary>Camera background of the colour render.</summary>
    public Color mainColor = new(0, 0, 0, 1);

    /// <summary>Fixed capture frame rate: every frame advances game time by exactly 1 / this.</summary>
    public int frameRate = 25;

    /// <summary>Number of frames written.</summary>
    public float frameCount = 100;

    public int screenWidth = 1334;
    public int screenHeight = 750;

    /// <summary>The capturing camera; the component's own camera when empty.</summary>
    public Camera? exportCamera;

    string realFolder = "";
    float originaltimescaleTime;
    int currentIndex;

    int _originalCaptureFrameRate;
    bool _session, _started, _timeStopped;

    /// <summary>The folder this capture writes into ("" before it started).</summary>
    public string RealFolder => realFolder;

    /// <summary>Frames written so far in this run.</summary>
    public int CurrentIndex => currentIndex;

    protected override void Start()
    {
        _started = true;
        BeginSession();
    }

    protected override void OnEnable()
    {
        if (_started) BeginSession();
    }

    protected override void Update()
    {
        if (currentIndex >= frameCount)
        {
            currentIndex = 0;
            Cleanup();
            Log.Info("Finish");
            return;
        }
        StartRoutine(Capture());
    }

    protected override void OnDisable() => EndSession();

    // ---- private helpers ----

    void BeginSession()
    {
        if (_session) return;
        _session = true;
        _originalCaptureFrameRate = Time.CaptureFrameRate;
        Time.CaptureFrameRate = frameRate;
        realFolder = Path.Combine(folder, CaptureFileName.Safe(SceneObject.Name));
        try { Directory.CreateDirectory(realFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"EffectFrame: cannot create the folder '{realFolder}': {e.Message}", this);
        }
        originaltimescaleTime = Time.TimeScale;
        exportCamera ??= GetComponent<Camera>();
    }

    void EndSession()
    {
        RestoreTimeScale();
        if (!_session) return;
        _session = false;
        Time.CaptureFrameRate = _originalCaptureFrameRate;
    }

    void RestoreTimeScale()
    {
        if (!_timeStopped) return;
        _timeStopped = false;
        Time.TimeScale = originaltimescaleTime;
    }

    IEnumerator<object?> Capture()
    {
        _timeStopped = true;
        Time.TimeScale = 0;
        yield return WaitEndOfFrame.Instance;
        string? failure;
        try { failure = CaptureFrame(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformException)
        {
            failure = e.Message;
        }
        RestoreTimeScale();
        if (failure is null) yield break;
        Log.Error($"EffectFrame: frame {currentIndex} was not captured: {failure}", this);
        Cleanup();
    }

    /// <summary>Renders, combines and writes the next frame; the reason when it could not, else null.</summary>
    string? CaptureFrame()
    {
        currentIndex++;
        string path = string.Format(CultureInfo.InvariantCulture, "{0}/{1:D04}.png", realFolder, currentIndex);
        Log.Info(path);
        var camera = exportCamera;
        if (camera is null) return "no camera to capture with";
        var target = new RenderTexture(new RenderTextureDescriptor(screenWidth, screenHeight, RenderTextureFormat.RGBA8, 24), "EffectFrame");
        var previousTarget = camera.TargetTexture;
        var previousBackground = camera.BackgroundColor;
        try
        {
            camera.TargetTexture = target;
            var color = RenderAndRead(camera, target, mainColor);
            var overBlack = RenderAndRead(camera, target, new Color(0, 0, 0, 1));
            var overWhite = RenderAndRead(camera, target, new Color(1, 1, 1, 1));
            if (overBlack.Length == 0 || overWhite.Length == 0 || color.Length == 0) return "the camera rendered nothing to read back";
            Screenshot.WritePng(TransparentFrame.Compose(screenWidth, screenHeight, color, overBlack, overWhite), path);
            return null;
        }
        finally
        {
            camera.TargetTexture = previousTarget;
            camera.BackgroundColor = previousBackground;
            target.Dispose();
            GC.Collect();
        }
    }

    static byte[] RenderAndRead(Camera camera, RenderTexture target, Color background)
    {
        camera.BackgroundColor = background;
        camera.Render();
        return target.ReadPixelsRgba8();
    }

    /// <summary>Switches the component off (which restores the capture frame rate and the time scale).</summary>
    void Cleanup() => Enabled = false;
}
