/*
 * Serves a file of random bytes from a temporary folder and times three fetches of it into the
 * same output path: a curl process, and the download task at two read buffer sizes. One unrecorded
 * run of each comes first, then the rounds run all three in turn, so a slow spell of the machine
 * tends to touch each case. A run that fails or delivers the wrong length throws and ends the
 * program before the table is printed. The server is disposed when the try block ends, before the
 * folder is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using Client.Net;
using TestSupport;

// Download throughput from Debian's nginx on loopback: the file download task (no speed cap, MD5 while
// writing) against `curl -o` of the same file, alternating in the same run, median of the rounds.
// Usage: dotnet run -c Release --project bench/Download.Bench [MiB per file, default 256] [rounds, default 7]

int mib = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 256;
int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 7;
Engine.Log.WriteToConsole = false;

string root = Path.Combine(Path.GetTempPath(), "download-bench", Guid.NewGuid().ToString("N"));
string served = Path.Combine(root, "www");
Directory.CreateDirectory(served);
// The cast comes before the shift because 2048 << 20 would already overflow an int.
long length = (long)mib << 20;
using (var file = File.Create(Path.Combine(served, "file.bin")))
{
    var block = new byte[1 << 20];
    var random = new Random(1);
    for (int i = 0; i < mib; i++)
    {
        random.NextBytes(block);
        file.Write(block);
    }
}
string target = Path.Combine(root, "out.bin");

try
{
    using var nginx = new NginxServer(served);
    string url = nginx.Url("file.bin");

    double Curl()
    {
        File.Delete(target);
        // The watch starts before the process does, so curl's start-up and exit count; they weigh
        // more the smaller the file is.
        var watch = Stopwatch.StartNew();
        using var curl = Process.Start("curl", ["-s", "-o", target, url])!;
        curl.WaitForExit();
        double seconds = watch.Elapsed.TotalSeconds;
        if (curl.ExitCode != 0 || new FileInfo(target).Length != length) throw new InvalidOperationException("curl failed");
        return seconds;
    }

    double Task(int readBufferLen)
    {
        File.Delete(target);
        using var task = new HttpClientDownloadTask { maxDownloadSpeed = 0, readBufferLen = readBufferLen };
        task.Init();
        var watch = Stopwatch.StartNew();
        task.StartDownload(url, target);
        while (!task.isDone) Thread.Sleep(1);
        // Completion is seen only between sleeps, so the time can include the rest of the last
        // sleep.
        double seconds = watch.Elapsed.TotalSeconds;
        if (task.resultCode != 1 || (long)task.downloadedBytes != length) throw new InvalidOperationException("download failed: " + task.errorMsg);
        return seconds;
    }

    // Warm-up: the page cache holds the served file, the JIT has compiled the paths.
    Curl();
    Task(8092);
    Task(65536);

    var curlTimes = new List<double>();
    var defaultTimes = new List<double>();
    var largeTimes = new List<double>();
    for (int i = 0; i < rounds; i++)
    {
        curlTimes.Add(Curl());
        defaultTimes.Add(Task(8092));
        largeTimes.Add(Task(65536));
    }

    static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        // With 7 values this takes index 3, the middle; an even count gives the higher of the two
        // middle values. An empty list would throw, so at least one round is needed.
        return s[s.Count / 2];
    }

    double curlMedian = Median(curlTimes);
    Console.WriteLine($"{mib} MiB from nginx on 127.0.0.1, median of {rounds} rounds ({Environment.ProcessorCount} cores)");
    Console.WriteLine();
    Console.WriteLine("| case | median s | MiB/s | ratio to curl (throughput) |");
    Console.WriteLine("|---|---:|---:|---:|");
    // The ratio divides curl's time by the row's, so above 1 is faster than curl: 0.20 s against
    // 0.25 s gives 0.80.
    void Row(string name, double seconds) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {seconds:0.000} | {mib / seconds:0} | {curlMedian / seconds:0.00} |"));
    Row("curl -s -o (baseline)", curlMedian);
    Row("HttpClientDownloadTask, readBufferLen 8092 (default), MD5 while writing", Median(defaultTimes));
    Row("HttpClientDownloadTask, readBufferLen 65536, MD5 while writing", Median(largeTimes));
}
finally
{
    Directory.Delete(root, recursive: true);
}
