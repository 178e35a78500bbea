using System.Globalization;
using System.Text;
using Engine;
using Engine.Graphics;

namespace Client.Tools;

/// <summary>The tool's Wavefront OBJ export of a mesh filter's mesh.</summary>
public sealed partial class WaterGenerateTool
{
    const int vertexOffset = 0;
    const int normalOffset = 0;
    const int uvOffset = 0;

    /// <summary>
    /// The OBJ text of the filter's shared mesh in world space: the object's group, the vertices and normals with
    /// x mirrored, the first uv channel, and per sub-mesh its material's name and the faces with the first two
    /// corners swapped (which restores the winding after the mirror). Numbers use "." and lines end with "\n".
    /// </summary>
    public static string MeshToString(MeshFilter meshFilter)
    {
        ArgumentNullException.ThrowIfNull(meshFilter);
        var mesh = meshFilter.SharedMesh;
        var transform = meshFilter.Transform;
        var text = new StringBuilder();
        var invariant = CultureInfo.InvariantCulture;
        text.Append("g ").Append(meshFilter.SceneObject.Name).Append('\n');
        if (mesh is null) return text.ToString();
        foreach (var v in mesh.Vertices)
        {
            var w = transform.TransformPoint(v);
            text.Append(invariant, $"v {0f - w.X} {w.Y} {w.Z}\n");
        }
        text.Append('\n');
        foreach (var n in mesh.Normals)
        {
            var w = transform.TransformDirection(n);
            text.Append(invariant, $"vn {0f - w.X} {w.Y} {w.Z}\n");
        }
        text.Append('\n');
        foreach (var uv in mesh.Uv) text.Append(invariant, $"vt {uv.X} {uv.Y}\n");
        var materials = meshFilter.GetComponent<MeshRenderer>()?.SharedMaterials ?? [];
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            string material = s < materials.Length ? materials[s]?.Name ?? "" : "";
            text.Append('\n').Append("usemtl ").Append(material).Append('\n').Append("usemap ").Append(material).Append('\n');
            var triangles = mesh.GetIndices(s);
            for (int i = 0; i + 2 < triangles.Length; i += 3)
            {
                int a = triangles[i] + 1, b = triangles[i + 1] + 1, c = triangles[i + 2] + 1;
                text.Append(invariant, $"f {b + vertexOffset}/{b + uvOffset}/{b + normalOffset} {a + vertexOffset}/{a + uvOffset}/{a + normalOffset} {c + vertexOffset}/{c + uvOffset}/{c + normalOffset}\n");
            }
        }
        return text.ToString();
    }

    /// <summary>
    /// Writes <see cref="MeshToString"/> to <paramref name="path"/> in one piece, replacing an existing file and
    /// creating its folder; a failure is logged with the tool's name and leaves an existing file whole.
    /// </summary>
    public static void MeshToFile(MeshFilter meshFilter, string path)
    {
        string text = MeshToString(meshFilter);
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var bytes = new UTF8Encoding(false).GetBytes(text);
            SafeFileWriter.Write(full, stream => stream.Write(bytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"WaterGenerateTool: cannot write '{path}': {e.Message}");
        }
    }
}
