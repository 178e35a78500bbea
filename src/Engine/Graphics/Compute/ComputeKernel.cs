namespace Engine.Graphics;

/// <summary>One kernel of a compute shader: its name, thread-group size, GLSL and the buffers and textures bound to it.</summary>
internal sealed class ComputeKernel(string name, uint x, uint y, uint z, string code, int line)
{
    readonly Dictionary<GraphicsDevice, ShaderProgram?> _programs = new(ReferenceEqualityComparer.Instance);

    public string Name { get; } = name;
    public uint X { get; } = x;
    public uint Y { get; } = y;
    public uint Z { get; } = z;
    public string Code { get; } = code;
    public int Line { get; } = line;

    /// <summary>Buffers and textures set for this kernel only.</summary>
    public PropertySheet Bindings { get; } = new();

    public ShaderProgram? Program(GraphicsDevice device, string shaderName, string common, int commonLine)
    {
        if (_programs.TryGetValue(device, out var program)) return program;
        program = ShaderProgram.CompileCompute(device, $"{shaderName}/{Name}", Source(common, commonLine));
        _programs[device] = program;
        return program;
    }

    /// <summary>The complete GLSL handed to the compiler: version, group size, shared code, then the kernel's own.</summary>
    public string Source(string common, int commonLine)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var sb = new System.Text.StringBuilder(2048);
        sb.Append("#version 430 core\n#define COMPUTE 1\n");
        sb.Append("layout(local_size_x = ").Append(X).Append(", local_size_y = ").Append(Y).Append(", local_size_z = ").Append(Z).Append(") in;\n");
        if (common.Length > 0)
        {
            sb.Append("#line ").Append(commonLine).Append('\n');
            sb.Append(ShaderLibrary.ExpandIncludes(common, seen, firstLine: commonLine));
        }
        sb.Append("#line ").Append(Line).Append('\n');
        sb.Append(ShaderLibrary.ExpandIncludes(Code, seen, firstLine: Line));
        return sb.ToString();
    }

    public void Release()
    {
        foreach (var p in _programs.Values) p?.Dispose();
        _programs.Clear();
    }
}
