using System.Numerics;
using Client.Platform;
using Engine;
using Engine.Graphics;
using Engine.UI;

namespace Client.Tools;

/// <summary>
/// A test of the media facade: its buttons take a picture, pick a gallery image (each shown in
/// <see cref="rawImage"/> at its size in pixels) and save the shown picture into the gallery, with toasts.
/// </summary>
public sealed class SampleCamera : Behaviour
{
    public Button? openCamera;
    public Button? openPhoto;
    public Button? savePhoto;
    public RawImage? rawImage;

    protected override void Start()
    {
        openCamera?.OnClick.AddListener(TakePicture);
        openPhoto?.OnClick.AddListener(PickImage);
        savePhoto?.OnClick.AddListener(SaveShown);
    }

    void TakePicture() => NativeCall.OpenCamera((Texture2D texture) => Show(texture), true);

    void PickImage() => NativeCall.OpenPhoto((Texture2D texture) => Show(texture), true);

    // The facade needs a picture to save: with none shown (or another kind of texture) nothing is asked of it.
    void SaveShown()
    {
        if (rawImage?.Texture is Texture2D shown) NativeCall.SavePhoto(shown, null, true);
        else Log.Warning("SampleCamera: no picture is shown to save");
    }

    void Show(Texture2D texture)
    {
        if (!EngineObject.IsAlive(rawImage)) return;
        rawImage!.Texture = texture;
        rawImage.RectTransform.SizeDelta = new Vector2(texture.Width, texture.Height);
    }
}
