/*
 * Stores meshes as painter object files and loads them back. Saving splits the vector arrays into
 * one float array per component in a SerializableMeshInfo, which SerializeToFile compresses and
 * writes. Loading runs the other way: DeserializeFromFile yields the record, ToMeshData checks it
 * and joins the components into a MeshData, and DeserializeMeshFromFile builds the mesh from that.
 * The record's Write and Read must stay in step, since they name the same arrays in the same
 * order.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

[SuppressMessage("Style", "IDE1006", Justification = "The records keep the painters' field names.")]
public static partial class FlowMapExtensions
{
    /// <summary>A mesh as the mesh file stores it: each vector array split into one float array per component.</summary>
    [SuppressMessage("Design", "CA1034", Justification = "The painters' records are nested in the class that reads them.")]
    [SuppressMessage("Performance", "CA1819", Justification = "The record's fields are the arrays it stores.")]
    public sealed class SerializableMeshInfo : IPaintRecord
    {
        public const string TypeName = "FlowMapExtensions.SerializableMeshInfo";

        /// <summary>
        /// Parallel arrays: entry i of all three makes up vertex i. The record does not enforce
        /// equal lengths; ToMeshData does when loading.
        /// </summary>
        public float[] verticesX = [], verticesY = [], verticesZ = [];
        public int[] tris = [];
        public float[] uv_x = [], uv_y = [];
        public float[] uv2_x = [], uv2_y = [], uv2_z = [], uv2_w = [];

        public string RecordType => TypeName;

        public void Write(PaintRecordWriter writer)
        {
            ArgumentNullException.ThrowIfNull(writer);
            // The names come from nameof, so renaming a field changes the name passed here and in
            // Read together.
            writer.Floats(nameof(verticesX), verticesX);
            writer.Floats(nameof(verticesY), verticesY);
            writer.Floats(nameof(verticesZ), verticesZ);
            writer.Ints(nameof(tris), tris);
            writer.Floats(nameof(uv_x), uv_x);
            writer.Floats(nameof(uv_y), uv_y);
            writer.Floats(nameof(uv2_x), uv2_x);
            writer.Floats(nameof(uv2_y), uv2_y);
            writer.Floats(nameof(uv2_z), uv2_z);
            writer.Floats(nameof(uv2_w), uv2_w);
        }

        public void Read(PaintRecordReader reader)
        {
            ArgumentNullException.ThrowIfNull(reader);
            verticesX = reader.Floats(nameof(verticesX));
            verticesY = reader.Floats(nameof(verticesY));
            verticesZ = reader.Floats(nameof(verticesZ));
            tris = reader.Ints(nameof(tris));
            uv_x = reader.Floats(nameof(uv_x));
            uv_y = reader.Floats(nameof(uv_y));
            uv2_x = reader.Floats(nameof(uv2_x));
            uv2_y = reader.Floats(nameof(uv2_y));
            uv2_z = reader.Floats(nameof(uv2_z));
            uv2_w = reader.Floats(nameof(uv2_w));
        }
    }

    /// <summary>A mesh's arrays joined per element again, ready to build a mesh from.</summary>
    [SuppressMessage("Design", "CA1034", Justification = "The painters' records are nested in the class that reads them.")]
    [SuppressMessage("Performance", "CA1819", Justification = "The record's fields are the arrays it holds.")]
    public sealed class MeshData
    {
        /// <summary>
        /// Entries of tris are indices into vertices, already checked by ToMeshData.
        /// </summary>
        public Vector3[] vertices = [];
        public int[] tris = [];
        public Vector2[] uv = [];
        public Vector4[] uv2 = [];
    }

    /// <summary>Writes the mesh file path + ".gz": an object file holding the arrays split per component.</summary>
    public static void SerializeMeshToFile(Vector3[] vertices, int[] tris, Vector2[] uv, Vector4[] uv2, string path)
    {
        // A null array is rejected before anything is written, while empty ones pass; a file
        // without vertices loads as null.
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(tris);
        ArgumentNullException.ThrowIfNull(uv);
        ArgumentNullException.ThrowIfNull(uv2);
        // Vertices (1,2,3) and (4,5,6) become X {1,4}, Y {2,5} and Z {3,6}. ConvertAll and Clone
        // make new arrays, so the record shares none with the caller.
        var info = new SerializableMeshInfo
        {
            verticesX = Array.ConvertAll(vertices, v => v.X),
            verticesY = Array.ConvertAll(vertices, v => v.Y),
            verticesZ = Array.ConvertAll(vertices, v => v.Z),
            tris = (int[])tris.Clone(),
            uv_x = Array.ConvertAll(uv, v => v.X),
            uv_y = Array.ConvertAll(uv, v => v.Y),
            uv2_x = Array.ConvertAll(uv2, v => v.X),
            uv2_y = Array.ConvertAll(uv2, v => v.Y),
            uv2_z = Array.ConvertAll(uv2, v => v.Z),
            uv2_w = Array.ConvertAll(uv2, v => v.W),
        };
        // A path without a folder is only logged there, so a normal return does not prove that a
        // file exists.
        SerializeToFile(path, info);
    }

    /// <summary>
    /// The mesh of the mesh file path + ".gz": read and joined per element on a worker task, then built in the caller's
    /// context with 32-bit indices, the first UV set, the second as four-component coordinates in channel 1, and bounds
    /// centred at the origin of size <paramref name="bounds"/>. Null when the file is missing or holds no vertices;
    /// a record whose arrays disagree in length fails the task.
    /// </summary>
    public static async Task<Mesh?> DeserializeMeshFromFile(string path, Vector3 bounds)
    {
        // Decompressing, checking and joining stay off the caller's thread. ConfigureAwait(true)
        // then returns to the caller's context, if it has one, before the mesh is created.
        var data = await Task.Run(async () =>
        {
            var info = await DeserializeFromFile<SerializableMeshInfo>(path).ConfigureAwait(false);
            // ToMeshData runs outside the catch in DeserializeFromFile, so its
            // InvalidDataException is not logged and turned into null but reaches whoever awaits
            // the task.
            return info is null || info.verticesX.Length == 0 ? null : ToMeshData(info);
        }).ConfigureAwait(true);
        if (data is null) return null;
        // Indices above 65535 do not fit 16 bits, so the format is set before the triangles are
        // assigned.
        var mesh = new Mesh(Path.GetFileName(path)) { IndexFormat = IndexFormat.UInt32 };
        mesh.SetVertices(data.vertices);
        mesh.Triangles = data.tris;
        mesh.Uv = data.uv;
        mesh.SetUVs(1, data.uv2);
        mesh.Bounds = new Bounds(Vector3.Zero, bounds);
        return mesh;
    }

    static MeshData ToMeshData(SerializableMeshInfo info)
    {
        int n = info.verticesX.Length;
        if (info.verticesY.Length != n || info.verticesZ.Length != n)
            throw new InvalidDataException($"vertex components of {n}, {info.verticesY.Length} and {info.verticesZ.Length} values");
        // The two halves are compared only with each other, so an empty UV set passes.
        if (info.uv_y.Length != info.uv_x.Length)
            throw new InvalidDataException($"first UV components of {info.uv_x.Length} and {info.uv_y.Length} values");
        int m = info.uv2_x.Length;
        if (info.uv2_y.Length != m || info.uv2_z.Length != m || info.uv2_w.Length != m)
            throw new InvalidDataException("second UV components of different lengths");
        // The unsigned cast covers both ends in one comparison: with 4 vertices, 0 to 3 pass, 4
        // fails, and -1 becomes 4294967295 and fails too.
        foreach (int index in info.tris)
            if ((uint)index >= (uint)n) throw new InvalidDataException($"triangle index {index} outside {n} vertices");
        // The index array is handed over without a copy, while the vectors get new arrays.
        var data = new MeshData
        {
            vertices = new Vector3[n],
            tris = info.tris,
            uv = new Vector2[info.uv_x.Length],
            uv2 = new Vector4[m],
        };
        // The length checks above keep these loops inside every component array.
        for (int i = 0; i < n; i++) data.vertices[i] = new Vector3(info.verticesX[i], info.verticesY[i], info.verticesZ[i]);
        for (int i = 0; i < data.uv.Length; i++) data.uv[i] = new Vector2(info.uv_x[i], info.uv_y[i]);
        for (int i = 0; i < m; i++) data.uv2[i] = new Vector4(info.uv2_x[i], info.uv2_y[i], info.uv2_z[i], info.uv2_w[i]);
        return data;
    }
}
