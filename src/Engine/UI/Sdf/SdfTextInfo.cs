using System.Numerics;
using Engine.Platform;

namespace Engine.UI.Sdf;

/// <summary>
/// The working arrays of one text: its laid-out characters, words, links, lines, pages and meshes, and the
/// style stacks of the markup. They come from the package's array pools when the text is made and whenever one
/// must grow, and go back through <see cref="Release"/> when the text is destroyed.
/// </summary>
public sealed class SdfTextInfo
{
    public const int StackDepth = 16;

    public SdfCharacterInfo[] characterInfo = Sdf_ArrayPool<SdfCharacterInfo>.Get(8);
    public SdfWordInfo[] wordInfo = Sdf_ArrayPool<SdfWordInfo>.Get(16);
    public SdfLinkInfo[] linkInfo = Sdf_ArrayPool<SdfLinkInfo>.Get(4);
    public SdfLineInfo[] lineInfo = Sdf_ArrayPool<SdfLineInfo>.Get(2);
    public SdfPageInfo[] pageInfo = Sdf_ArrayPool<SdfPageInfo>.Get(1);
    public SdfMeshInfo[] meshInfo = Sdf_ArrayPool<SdfMeshInfo>.Get(1);
    public SdfSubMeshUI?[] subMeshes = Sdf_ArrayPool<SdfSubMeshUI?>.Get(4);
    public Rgba32[] colorStack = Sdf_ArrayPool<Rgba32>.Get(StackDepth);
    public float[] sizeStack = Sdf_ArrayPool<float>.Get(StackDepth);
    public float[] indentStack = Sdf_ArrayPool<float>.Get(StackDepth);
    public HorizontalAlignmentOptions[] alignmentStack = Sdf_ArrayPool<HorizontalAlignmentOptions>.Get(StackDepth);
    public int[] actionStack = Sdf_ArrayPool<int>.Get(StackDepth);
    public SdfColorGradient?[] gradientStack = Sdf_ArrayPool<SdfColorGradient?>.Get(StackDepth);
    public Vector3[] cornerVectors = Sdf_ArrayPool<Vector3>.Get(4);

    public int characterCount;
    public int wordCount;
    public int linkCount;
    public int lineCount;
    public int pageCount;
    public int meshCount;
    public bool released;

    /// <summary>The size of the laid-out block of lines, in the text's units.</summary>
    public Vector2 Size;

    public void Clear()
    {
        characterCount = wordCount = linkCount = lineCount = pageCount = 0;
        for (int i = 0; i < meshCount; i++) meshInfo[i].VertexCount = 0;
        Size = Vector2.Zero;
    }

    /// <summary>Clears the records and makes the first mesh the one of <paramref name="font"/>'s first atlas page.</summary>
    public void Begin(SdfFontAsset font)
    {
        Clear();
        if (meshCount > 0 && !(ReferenceEquals(meshInfo[0].FontAsset, font) && meshInfo[0].Page == 0))
        {
            for (int i = 0; i < meshCount; i++)
            {
                Sdf_ArrayPool<UIVertex>.Release(meshInfo[i].Vertices);
                meshInfo[i] = default;
            }
            meshCount = 0;
        }
        MeshOf(font, 0);
    }

    /// <summary>The mesh of an atlas page of a font asset, added when the text has none yet.</summary>
    public int MeshOf(SdfFontAsset asset, int page)
    {
        for (int i = 0; i < meshCount; i++)
            if (ReferenceEquals(meshInfo[i].FontAsset, asset) && meshInfo[i].Page == page) return i;
        Sdf_ArrayPool<SdfMeshInfo>.Resize(ref meshInfo, meshCount + 1);
        meshInfo[meshCount] = new SdfMeshInfo { FontAsset = asset, Page = page, Vertices = Sdf_ArrayPool<UIVertex>.Get(16) };
        return meshCount++;
    }

    /// <summary>Drops meshes of atlas pages no character uses now (keeping the first), handing their vertices back.</summary>
    public void TrimMeshes()
    {
        int kept = 0;
        for (int i = 0; i < meshCount; i++)
        {
            if (i > 0 && meshInfo[i].VertexCount == 0)
            {
                Sdf_ArrayPool<UIVertex>.Release(meshInfo[i].Vertices);
                continue;
            }
            if (kept != i) Remap(i, kept);
            meshInfo[kept++] = meshInfo[i];
        }
        for (int i = kept; i < meshCount; i++) meshInfo[i] = default;
        meshCount = kept;
    }

    /// <summary>Hands every array back to the pools; the text uses none of them afterwards.</summary>
    public void Release()
    {
        if (released) return;
        released = true;
        for (int i = 0; i < meshCount; i++) Sdf_ArrayPool<UIVertex>.Release(meshInfo[i].Vertices);
        Sdf_ArrayPool<SdfCharacterInfo>.Release(characterInfo);
        Sdf_ArrayPool<SdfWordInfo>.Release(wordInfo);
        Sdf_ArrayPool<SdfLinkInfo>.Release(linkInfo);
        Sdf_ArrayPool<SdfLineInfo>.Release(lineInfo);
        Sdf_ArrayPool<SdfPageInfo>.Release(pageInfo);
        Sdf_ArrayPool<SdfMeshInfo>.Release(meshInfo);
        Sdf_ArrayPool<SdfSubMeshUI?>.Release(subMeshes);
        Sdf_ArrayPool<Rgba32>.Release(colorStack);
        Sdf_ArrayPool<float>.Release(sizeStack);
        Sdf_ArrayPool<float>.Release(indentStack);
        Sdf_ArrayPool<HorizontalAlignmentOptions>.Release(alignmentStack);
        Sdf_ArrayPool<int>.Release(actionStack);
        Sdf_ArrayPool<SdfColorGradient?>.Release(gradientStack);
        Sdf_ArrayPool<Vector3>.Release(cornerVectors);
        characterInfo = [];
        wordInfo = [];
        linkInfo = [];
        lineInfo = [];
        pageInfo = [];
        meshInfo = [];
        subMeshes = [];
        characterCount = wordCount = linkCount = lineCount = pageCount = meshCount = 0;
    }

    void Remap(int from, int to)
    {
        for (int c = 0; c < characterCount; c++)
            if (characterInfo[c].MeshIndex == from) characterInfo[c].MeshIndex = to;
    }
}
