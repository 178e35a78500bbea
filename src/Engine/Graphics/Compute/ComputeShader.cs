using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine.Graphics;

/// <summary>
/// A compute shader in the engine's file format: a header line "compute NAME", an optional "--- common" section
/// of GLSL shared by every kernel, and one section per kernel started by "--- kernel NAME X [Y [Z]]" with the
/// kernel's thread-group size, holding GLSL with a <c>void main()</c>. Buffers are GLSL shader storage blocks
/// named after the property they are set under (an append buffer's counter is the block "NAME_Counter" holding
/// one <c>uint</c>). Values (floats, ints, vectors, matrices) are shared by all kernels; buffers and textures are
/// set per kernel. Kernels are compiled on their first dispatch; a kernel that does not compile logs once and
/// dispatches nothing.
/// </summary>
public sealed class ComputeShader : IDisposable
{
    readonly ComputeKernel[] _kernels;
    readonly string _common;
    readonly int _commonLine;
    readonly PropertySheet _values = new();

    ComputeShader(string name, ComputeKernel[] kernels, string common, int commonLine)
    {
        Name = name;
        _kernels = kernels;
        _common = common;
        _commonLine = commonLine;
    }

    public string Name { get; }

    public int KernelCount => _kernels.Length;

    /// <summary>Reads a compute shader file; a malformed one throws <see cref="FormatException"/> naming the line.</summary>
    public static ComputeShader FromSource(string source, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        var lines = source.Replace("\r\n", "\n").Split('\n');
        string declared = "";
        var kernels = new List<ComputeKernel>();
        var common = new StringBuilder();
        int commonLine = 0;
        var body = new StringBuilder();
        (string Name, uint X, uint Y, uint Z, int Line)? open = null;
        bool inCommon = false;

        void Flush()
        {
            if (open is { } k) kernels.Add(new ComputeKernel(k.Name, k.X, k.Y, k.Z, body.ToString(), k.Line));
            else if (inCommon) common.Append(body);
            body.Clear();
            open = null;
            inCommon = false;
        }

        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int lineNo = i + 1;
            if (line.StartsWith("---", StringComparison.Ordinal))
            {
                Flush();
                var words = line[3..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (words.Length == 1 && words[0] == "common") { inCommon = true; commonLine = lineNo + 1; continue; }
                if (words.Length is < 3 or > 5 || words[0] != "kernel")
                    throw new FormatException($"line {lineNo}: expected \"--- common\" or \"--- kernel NAME X [Y [Z]]\"");
                if (kernels.Any(k => k.Name == words[1])) throw new FormatException($"line {lineNo}: kernel '{words[1]}' is declared twice");
                uint Size(int at) => at >= words.Length ? 1
                    : uint.TryParse(words[at], NumberStyles.None, CultureInfo.InvariantCulture, out uint v) && v >= 1 ? v
                    : throw new FormatException($"line {lineNo}: a thread-group size is a whole number of at least 1, not '{words[at]}'");
                open = (words[1], Size(2), Size(3), Size(4), lineNo + 1);
                continue;
            }
            if (open is not null || inCommon) { body.Append(line).Append('\n'); continue; }
            string directive = line.Split("//", 2)[0].Trim();
            if (directive.Length == 0) continue;
            var parts = directive.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
            if (parts[0] != "compute" || parts.Length < 2) throw new FormatException($"line {lineNo}: unknown directive '{directive}'");
            declared = parts[1].Trim();
        }
        Flush();
        if (kernels.Count == 0) throw new FormatException("a compute shader declares at least one kernel");
        return new ComputeShader(string.IsNullOrEmpty(name) ? declared : name, kernels.ToArray(), common.ToString(), commonLine);
    }

    /// <summary>The index of a kernel; an unknown name throws, listing the kernels there are.</summary>
    public int FindKernel(string name)
    {
        for (int i = 0; i < _kernels.Length; i++)
            if (_kernels[i].Name == name) return i;
        throw new ArgumentException($"{Name} has no kernel '{name}' (kernels: {string.Join(", ", _kernels.Select(k => k.Name))})", nameof(name));
    }

    public bool HasKernel(string name) => _kernels.Any(k => k.Name == name);

    public void GetKernelThreadGroupSizes(int kernelIndex, out uint x, out uint y, out uint z)
    {
        var k = Kernel(kernelIndex);
        (x, y, z) = (k.X, k.Y, k.Z);
    }

    public void SetFloat(string name, float value) => _values.SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => _values.SetFloat(id, value);
    public void SetInt(string name, int value) => _values.SetFloat(Shader.PropertyToID(name), value);
    public void SetInt(int id, int value) => _values.SetFloat(id, value);
    public void SetVector(string name, Vector4 value) => _values.SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => _values.SetVector(id, value);
    public void SetMatrix(string name, Matrix4x4 value) => _values.SetMatrix(Shader.PropertyToID(name), value);
    public void SetMatrix(int id, in Matrix4x4 value) => _values.SetMatrix(id, value);

    public void SetBuffer(int kernelIndex, string name, ComputeBuffer? buffer) => Kernel(kernelIndex).Bindings.SetBuffer(Shader.PropertyToID(name), buffer);
    public void SetBuffer(int kernelIndex, int id, ComputeBuffer? buffer) => Kernel(kernelIndex).Bindings.SetBuffer(id, buffer);
    public void SetTexture(int kernelIndex, string name, Texture? texture) => Kernel(kernelIndex).Bindings.SetTexture(Shader.PropertyToID(name), texture);

    public float GetFloat(int id) => _values.GetFloat(id);
    public Matrix4x4 GetMatrix(int id) => _values.GetMatrix(id);
    public ComputeBuffer? GetBuffer(int kernelIndex, int id) => Kernel(kernelIndex).Bindings.GetBuffer(id);

    /// <summary>
    /// Runs a kernel over the given number of thread groups on the current device; what it writes is visible to
    /// every later draw, copy and read. Without a device, or with a zero group count, nothing runs.
    /// </summary>
    public void Dispatch(int kernelIndex, int threadGroupsX, int threadGroupsY, int threadGroupsZ)
    {
        var kernel = Kernel(kernelIndex);
        ArgumentOutOfRangeException.ThrowIfNegative(threadGroupsX);
        ArgumentOutOfRangeException.ThrowIfNegative(threadGroupsY);
        ArgumentOutOfRangeException.ThrowIfNegative(threadGroupsZ);
        if (threadGroupsX == 0 || threadGroupsY == 0 || threadGroupsZ == 0) return;
        var device = GraphicsDevice.Current;
        if (device is null || device.IsDisposed) return;
        var program = kernel.Program(device, Name, _common, _commonLine);
        if (program is null) return;
        device.UseProgram(program);
        program.Apply(null, _values, kernel.Bindings);
        device.Dispatch((uint)threadGroupsX, (uint)threadGroupsY, (uint)threadGroupsZ);
    }

    /// <summary>The GLSL of a kernel as handed to the compiler.</summary>
    public string KernelSource(int kernelIndex) => Kernel(kernelIndex).Source(_common, _commonLine);

    ComputeKernel Kernel(int index)
    {
        if ((uint)index >= (uint)_kernels.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{Name} has {_kernels.Length} kernel(s)");
        return _kernels[index];
    }

    /// <summary>Frees the compiled kernels; they compile again at their next dispatch.</summary>
    public void Dispose()
    {
        foreach (var k in _kernels) k.Release();
    }

    public override string ToString() => Name;
}
