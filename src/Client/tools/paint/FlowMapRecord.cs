using System.Diagnostics.CodeAnalysis;

/// <summary>The settings of a painted map: the side of its area in world units and of its texture in texels.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the painters.")]
public abstract class FlowMapRecord : IPaintRecord
{
    public int AreaSize;
    public int TextureSize;

    public abstract string RecordType { get; }

    public void Write(PaintRecordWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Int(nameof(AreaSize), AreaSize);
        writer.Int(nameof(TextureSize), TextureSize);
    }

    public void Read(PaintRecordReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        AreaSize = reader.Int(nameof(AreaSize));
        TextureSize = reader.Int(nameof(TextureSize));
    }
}
