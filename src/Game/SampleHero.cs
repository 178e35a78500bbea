using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;

namespace Game;

/// <summary>
/// The sample game's skinned character: its model is written by <see cref="HeroModel"/> into the persistent data
/// folder and imported from there, it walks by its imported clip (the scripts steer it round the level), and
/// its head carries the face editor with two head sliders and three decal slots that the scripts' face-edit
/// window drives.
/// </summary>
public static class SampleHero
{
    public const string ObjectName = "Hero";

    /// <summary>Writes and imports the character, or logs why not and gives null.</summary>
    public static SceneObject? Build()
    {
        string folder = Path.Combine(App.PersistentDataPath, "models");
        string path = Path.Combine(folder, HeroModel.FileName);
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, HeroModel.Write());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"SampleHero: could not write '{path}': {e.Message}");
            return null;
        }
        var model = GltfImport.Load(path);
        if (model is null) return null;
        var root = model.Root;
        root.Name = ObjectName;
        root.Transform.Position = new Vector3(3, 0, -1);

        var controller = new AnimatorController();
        var layer = controller.AddLayer("Base");
        foreach (var clip in model.Clips)
        {
            clip.IsLooping = true;
            clip.WrapMode = WrapMode.Loop;
            layer.AddState(clip.Name, clip);
        }
        root.AddComponent<Animator>().Controller = controller;

        var face = root.Transform.Find("Face")?.SceneObject.GetComponent<SkinnedMeshRenderer>();
        var head = root.Transform.Find("Armature/Hips/Spine/Head");
        if (face is null || head is null) return root;
        var faceMaterial = new Material(RenderShaders.Find(FaceController.FaceShaderName)!) { Name = "Hero face" };
        face.SharedMaterial = faceMaterial;
        var editor = root.AddComponent<FaceController>();
        editor.faceMesh = face;
        editor.faceMaterial = faceMaterial;
        editor.faceTexture = FaceBase();
        editor.SetTexSize(128);
        editor.bones =
        [
            new ModifyBone { name = "head width", value = 0.5f, node = [new ModifyBoneNode { transform = head, type = ModifyBoneType.ScaleX, center = 1, minSub = 0.3f, maxAdd = 0.5f }] },
            new ModifyBone { name = "head height", value = 0.5f, node = [new ModifyBoneNode { transform = head, type = ModifyBoneType.ScaleY, center = 1, minSub = 0.25f, maxAdd = 0.35f }] },
        ];
        editor.textures =
        [
            new ModifyTexture { name = "brows", textureType = ModifyTextureType.Combine },
            new ModifyTexture { name = "mouth", textureType = ModifyTextureType.Combine },
            new ModifyTexture { name = "cheeks", textureType = ModifyTextureType.Combine_R, color = new Color(0.9f, 0.3f, 0.35f, 1) },
        ];
        return root;
    }

    /// <summary>Skin-coloured with two eyes.</summary>
    static Texture2D FaceBase()
    {
        const int Size = 32;
        var t = new Texture2D(Size, Size, name: "Hero face base");
        var skin = new Color(0.95f, 0.78f, 0.62f, 1);
        var eye = new Color(0.1f, 0.1f, 0.15f, 1);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                bool isEye = y is >= 18 and < 22 && (x is >= 8 and < 12 || x is >= 20 and < 24);
                t.SetPixel(x, y, isEye ? eye : skin);
            }
        t.Apply();
        return t;
    }
}
