using System.Diagnostics.CodeAnalysis;

/// <summary>
/// A record the painters store in their object files: it names its type and writes and reads its fields, in
/// order, through the typed record format of <see cref="PaintRecordFormat"/>.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the painters.")]
public interface IPaintRecord
{
    /// <summary>The name the record is stored under; each record type has its own.</summary>
    string RecordType { get; }

    void Write(PaintRecordWriter writer);

    void Read(PaintRecordReader reader);
}
