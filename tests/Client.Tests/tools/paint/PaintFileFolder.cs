using System.Diagnostics;

namespace Client.Tests.Tools.Paint;

/// <summary>A fresh folder for a test's painter files, removed afterwards, and the system gzip to make or open them.</summary>
public sealed class PaintFileFolder : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "paint-files-" + Guid.NewGuid().ToString("N"));

    public PaintFileFolder() => Directory.CreateDirectory(Root);

    public string this[string name] => Path.Combine(Root, name);

    /// <summary>The decompressed content of a gzip file, by the system's gzip.</summary>
    public static byte[] GunzipWithSystemTool(string gzFile) => Run("gzip", ["-dc", gzFile], null);

    /// <summary>Writes <paramref name="content"/> gzip-compressed by the system's gzip.</summary>
    public static void GzipWithSystemTool(byte[] content, string gzFile) => File.WriteAllBytes(gzFile, Run("gzip", ["-c"], content));

    static byte[] Run(string tool, string[] args, byte[]? input)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardInput = input is not null, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        if (input is not null)
        {
            p.StandardInput.BaseStream.Write(input);
            p.StandardInput.Close();
        }
        copy.Wait();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return output.ToArray();
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
