using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Net;

/// <summary>
/// The fields of a web form, sent as the body of a POST: URL-encoded while it holds only text fields,
/// multipart with a random boundary once it holds a binary part. Field and file names are written inside
/// quotes with quote and line-break characters percent-encoded, so no name can end its part early.
/// </summary>
public sealed class WebForm
{
    const string UrlEncodedType = "application/x-www-form-urlencoded";

    readonly List<Field> _fields = [];
    readonly string _boundary = NewBoundary();

    readonly record struct Field(string Name, byte[] Value, string? FileName, string? MimeType);

    /// <summary>Adds a text field (sent as UTF-8).</summary>
    public void AddField(string fieldName, string value) =>
        _fields.Add(new Field(fieldName ?? "", Encoding.UTF8.GetBytes(value ?? ""), null, null));

    public void AddField(string fieldName, int i) =>
        AddField(fieldName, i.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Adds a binary part; the form is sent as multipart from then on.</summary>
    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null) =>
        _fields.Add(new Field(fieldName ?? "", contents ?? [], string.IsNullOrEmpty(fileName) ? "file.dat" : fileName,
            string.IsNullOrEmpty(mimeType) ? UploadHandler.DefaultContentType : mimeType));

    public int FieldCount => _fields.Count;

    bool IsMultipart => _fields.Exists(f => f.FileName is not null);

    /// <summary>The content type of <see cref="Data"/>.</summary>
    public string ContentType => IsMultipart ? "multipart/form-data; boundary=" + _boundary : UrlEncodedType;

    /// <summary>The request headers the form needs (its content type).</summary>
    public Dictionary<string, string> Headers => new(StringComparer.OrdinalIgnoreCase) { ["Content-Type"] = ContentType };

    /// <summary>The encoded body.</summary>
    public byte[] Data => IsMultipart ? Multipart() : UrlEncoded();

    byte[] UrlEncoded()
    {
        var text = new StringBuilder();
        foreach (var f in _fields)
        {
            if (text.Length > 0) text.Append('&');
            text.Append(WebUtility.UrlEncode(f.Name)).Append('=').Append(WebUtility.UrlEncode(Encoding.UTF8.GetString(f.Value)));
        }
        return Encoding.ASCII.GetBytes(text.ToString());
    }

    byte[] Multipart()
    {
        var body = new MemoryStream();
        void Write(string s) => body.Write(Encoding.UTF8.GetBytes(s));
        foreach (var f in _fields)
        {
            Write("--" + _boundary + "\r\nContent-Disposition: form-data; name=\"" + QuotedName(f.Name) + "\"");
            if (f.FileName is not null)
                Write("; filename=\"" + QuotedName(f.FileName) + "\"\r\nContent-Type: " + HeaderValue(f.MimeType!));
            else Write("\r\nContent-Type: text/plain; charset=utf-8");
            Write("\r\n\r\n");
            body.Write(f.Value);
            Write("\r\n");
        }
        Write("--" + _boundary + "--\r\n");
        return body.ToArray();
    }

    static string QuotedName(string name) =>
        name.Replace("\"", "%22", StringComparison.Ordinal).Replace("\r", "%0D", StringComparison.Ordinal).Replace("\n", "%0A", StringComparison.Ordinal);

    static string HeaderValue(string value) => value.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);

    static string NewBoundary()
    {
        const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return "----KestraFormBoundary" + RandomNumberGenerator.GetString(Alphabet, 32);
    }
}
