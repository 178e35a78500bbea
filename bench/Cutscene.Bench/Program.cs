using System.Diagnostics;
using System.Globalization;
using StoryEditor;

// The parameter text of camera-move clips: writing (parse 16 fields into the clip) and reading (every float
// rounded to 2 decimals, ties to even, "-0" written as "0", joined with ",") of N records, against a plain baseline doing the same
// work on the same 16 numbers: string.Split and float/int.Parse into an array, and Math.Round, ToString and
// string.Join back. Both use the invariant culture. Best of the rounds; bytes allocated per record.
int records = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 9;
var inv = CultureInfo.InvariantCulture;

var random = new Random(7);
var texts = new string[records];
for (int i = 0; i < records; i++)
{
    var f = new string[16];
    for (int k = 0; k < 16; k++)
        f[k] = k == 13 ? random.Next(0, 100_000).ToString(inv) : (random.NextDouble() * 2000 - 1000).ToString("0.###", inv);
    texts[i] = string.Join(",", f);
}
var clips = new CameraMoveActionClip[records];
for (int i = 0; i < records; i++) clips[i] = new CameraMoveActionClip();
var plain = new float[records][];
var plainIds = new int[records];
for (int i = 0; i < records; i++) plain[i] = new float[16];
var readBack = new string[records];

void OursWrite()
{
    for (int i = 0; i < records; i++) clips[i].Msg = texts[i];
}

void OursRead()
{
    for (int i = 0; i < records; i++) readBack[i] = clips[i].Msg;
}

void PlainWrite()
{
    for (int i = 0; i < records; i++)
    {
        var parts = texts[i].Split(',');
        if (parts.Length is not (14 or 16)) continue;
        var values = plain[i];
        for (int k = 0; k < parts.Length; k++)
        {
            if (k == 13) plainIds[i] = int.Parse(parts[k], NumberStyles.Integer, inv);
            else values[k] = float.Parse(parts[k], NumberStyles.Float, inv);
        }
    }
}

void PlainRead()
{
    var parts = new string[16];
    for (int i = 0; i < records; i++)
    {
        var values = plain[i];
        for (int k = 0; k < 16; k++)
        {
            if (k == 13)
            {
                parts[k] = plainIds[i].ToString(inv);
                continue;
            }
            double rounded = Math.Round(values[k], 2, MidpointRounding.ToEven);
            parts[k] = (rounded == 0 ? 0 : rounded).ToString(inv);
        }
        readBack[i] = string.Join(",", parts);
    }
}

(double Ms, double BytesPerRecord) Measure(Action work)
{
    work();
    double best = double.MaxValue, bytes = 0;
    for (int r = 0; r < rounds; r++)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        work();
        sw.Stop();
        bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)records;
        best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
    }
    return (best, bytes);
}

var plainWrite = Measure(PlainWrite);
var oursWrite = Measure(OursWrite);
var plainRead = Measure(PlainRead);
var oursRead = Measure(OursRead);

// The two sides must agree on what they read and write.
PlainRead();
var expected = (string[])readBack.Clone();
OursRead();
for (int i = 0; i < records; i++)
    if (readBack[i] != expected[i]) throw new InvalidOperationException($"record {i}: '{readBack[i]}' differs from '{expected[i]}'");

Console.WriteLine($"Msg of {records:N0} CameraMoveActionClip records, best of {rounds} rounds");
Console.WriteLine("| operation | baseline ms | Msg ms | ratio | baseline B/record | Msg B/record |");
Console.WriteLine("|-----------|-------------|--------|-------|-------------------|--------------|");
Row("write (parse 16 fields)", plainWrite, oursWrite);
Row("read (round, join 16 fields)", plainRead, oursRead);

void Row(string name, (double Ms, double Bytes) baseline, (double Ms, double Bytes) ours) =>
    Console.WriteLine($"| {name} | {baseline.Ms:F1} | {ours.Ms:F1} | {ours.Ms / baseline.Ms:F2} | {baseline.Bytes:F0} | {ours.Bytes:F0} |");
