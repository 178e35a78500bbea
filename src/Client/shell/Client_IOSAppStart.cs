using System.Globalization;
using System.Text;
using Client.Net;
using Engine;
using Engine.Graphics;
using Engine.UI;
using ICSharpCode.SharpZipLib.Zip;

namespace Client.Shell;

/// <summary>
/// The loading screen that runs before the entry component: applies the developer switch file, shows the replaceable
/// loading picture and, in builds that ship their resources as password-protected archives, copies the plain
/// packaged files and unpacks the archives into the persistent data folder on a background thread once per
/// installed package, with a progress text. When everything is in place it sets up and enables the entry component.
/// </summary>
public sealed class Client_IOSAppStart : Behaviour
{
    public const string ExtractZip_Complete = "ExtractZip_Complete";
    public const string LogEnableFile = "logenable.txt";

    const string LogName = "Client_IOSAppStart";
    static readonly string[] s_loadingPictures = ["loading.png", "loading.jpg"];

    public SceneObject? rootObj;
    public Text? text;
    public RawImage? bg;

    public Thread? m_unZipThread;
    public int zipFileCount;
    public string unZipPath = "";
    public bool stopUpdate;
    public string? tips;

    // Written by the worker, read once per frame by the main thread.
    int _completeFile;
    volatile string _errorMsg = "";
    volatile bool _unZipComplete;
    volatile bool _stopWorker;
    string[] _archives = [];
    CompositeFormat? _tipsFormat;

    /// <summary>Entries finished so far.</summary>
    public int completeFile => Volatile.Read(ref _completeFile);

    /// <summary>The first failure text; empty while all is well.</summary>
    public string errorMsg => _errorMsg;

    /// <summary>All archives are unpacked.</summary>
    public bool unZipComplete => _unZipComplete;

    protected override void Awake()
    {
        if (!GameSetting.isShenheOpen)
            Log.InfoFormat("Client_IOSAppStart_Awake, isNotResInPackage:{0},shenhe_close:{1}", GameSetting.isNotResInPackage, Prefs.GetInt("shenhe_close"));
        ApplyLogEnable();
        CheckIsChangeLoading();
    }

    protected override void Start()
    {
        if (!GameSetting.isNotResInPackage)
        {
            StartMain();
            return;
        }
        unZipPath = AssetLoaderManager.GetStreamingAssetsPath();
        _archives = GameSetting.subZipFiles?.ToArray() ?? [];
        try
        {
            bool extracted = HasExtraZip(false);
            Log.InfoFormat("Client_IOSAppStart,isExtraZip:{0},subZipFiles:({1}), unZipPath:{2}", extracted, string.Join(",", _archives), unZipPath);
            if (extracted)
            {
                StartMain();
                return;
            }
            Directory.CreateDirectory(unZipPath);
            CopyPlainFiles();
            Log.Info("Client_IOSAppStart Start_UnZip:" + string.Join(",", _archives));
            zipFileCount = CountEntries();
            m_unZipThread = new Thread(DownloadAssetbundleAsync) { IsBackground = true, Priority = ThreadPriority.Highest, Name = "Client_IOSAppStart unzip" };
            m_unZipThread.Start();
        }
        catch (Exception e)
        {
            Fail(e.Message);
        }
    }

    protected override void Update()
    {
        if (stopUpdate) return;
        string error = _errorMsg;
        if (error.Length > 0)
        {
            text?.Value = error;
            stopUpdate = true;
            StopWorker();
            return;
        }
        // Completion is read first: the worker writes the final count before it.
        bool complete = _unZipComplete;
        tips ??= Client_Language.decompressingTips;
        _tipsFormat ??= CompositeFormat.Parse(tips);
        text?.Value = GameSetting.isShenheOpen ? "" : string.Format(CultureInfo.InvariantCulture, _tipsFormat, Percent(completeFile, zipFileCount));
        if (complete)
        {
            stopUpdate = true;
            StartRoutine(WaiteForNext());
        }
    }

    protected override void OnDestroy() => StopWorker();

    /// <summary>Whole percent of <paramref name="done"/> out of <paramref name="total"/>; 0 when there is nothing to do.</summary>
    public static int Percent(int done, int total) => total <= 0 ? 0 : (int)(Math.Clamp(done, 0, total) * 100L / total);

    /// <summary>A packaged file by name: the streaming-assets folder + "/" + the name.</summary>
    public static string GetZipFilePath(string zipName) => App.StreamingAssetsPath + "/" + zipName;

    /// <summary>
    /// With <paramref name="savePrefs"/> stores the current extraction stamp and answers true; otherwise answers whether the
    /// stored stamp is the current one and the target folder exists (a matching stamp without the folder is deleted).
    /// </summary>
    public bool HasExtraZip(bool savePrefs)
    {
        string stamp = ExtractionStamp();
        if (savePrefs)
        {
            Prefs.SetString(ExtractZip_Complete, stamp);
            Prefs.Save();
            return true;
        }
        if (Prefs.GetString(ExtractZip_Complete, "") != stamp) return false;
        if (Directory.Exists(unZipPath)) return true;
        Prefs.DeleteKey(ExtractZip_Complete);
        return false;
    }

    /// <summary>Hands over to the entry component: stores the stamp, sets the entry component up and enables it, removes the loading screen.</summary>
    public void StartMain()
    {
        StopWorker();
        if (GameSetting.isNotResInPackage)
        {
            if (!Directory.Exists(unZipPath))
            {
                Prefs.DeleteAll();
                Prefs.Save();
                Fail("");
                return;
            }
            HasExtraZip(true);
        }
        if (FindEntry() is { } main)
        {
            main.AwakeSet();
            main.Enabled = true;
        }
        else
        {
            Log.Error("Client_IOSAppStart: no entry component to hand over to");
        }
        if (EngineObject.IsAlive(rootObj)) DestroyImmediate(rootObj);
        Enabled = false;
    }

    /// <summary>Waits half a second, then hands over.</summary>
    public IEnumerator<object?> WaiteForNext()
    {
        yield return new WaitSeconds(0.5f);
        Log.Info("startMain");
        StartMain();
    }

    /// <summary>Shows "loading.png" (else "loading.jpg") of the streaming-assets folder in the background image, then the loading screen.</summary>
    public void CheckIsChangeLoading()
    {
        string folder = App.StreamingAssetsPath;
        Log.Info("CheckIsChangeLoading:" + folder);
        string? picture = s_loadingPictures.Select(n => Path.Combine(folder, n)).FirstOrDefault(File.Exists);
        if (picture is not null)
        {
            Log.InfoFormat("CheckIsChangeLoading loadPng{0},bg:{1}", picture, bg);
            var texture = Texture2D.FromFile(picture);
            if (texture is null) Log.Error("CheckIsChangeLoading: " + picture + " is not a PNG or JPEG picture");
            else if (bg is not null) bg.Texture = texture;
        }
        rootObj?.SetActive(true);
    }

    /// <summary>The worker: unpacks each archive in order into the target folder.</summary>
    public void DownloadAssetbundleAsync()
    {
        try
        {
            foreach (string archive in _archives)
            {
                string path = GetZipFilePath(archive);
                Log.Info("startUnzip：" + path);
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                ZipExtraction.ExtractAll(stream, unZipPath, Password(archive), true, LogName, restoreDates: true, entryDone: () =>
                {
                    if (_stopWorker) throw new OperationCanceledException();
                    Interlocked.Increment(ref _completeFile);
                });
            }
            Log.Info("Client_IOSAppStart_ExtractZip_Complete");
            Volatile.Write(ref _completeFile, zipFileCount);
            _unZipComplete = true;
        }
        catch (OperationCanceledException)
        {
            Log.Info("Client_IOSAppStart: unpacking stopped");
        }
        catch (Exception e)
        {
            Fail(e.Message);
        }
    }

    static void ApplyLogEnable()
    {
        string path = App.StreamingAssetsPath + "/" + LogEnableFile;
        if (!File.Exists(path)) return;
        if (FindEntry() is { } main)
        {
            main.HasDebug = true;
            main.HasLogConsole = true;
        }
        try
        {
            if (File.ReadAllText(path).Contains("isShowClientSelect", StringComparison.OrdinalIgnoreCase))
                Prefs.SetInt("debug_isShowClientSelect", 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Client_IOSAppStart: " + path + ": " + e.Message);
        }
        Log.Info("Exists logenable.txt");
    }

    void CopyPlainFiles()
    {
        foreach (string source in Directory.GetFiles(App.StreamingAssetsPath, "*.*"))
        {
            string name = Path.GetFileName(source);
            if (_archives.Contains(name, StringComparer.OrdinalIgnoreCase)) continue;
            if (Path.GetExtension(name).ToLowerInvariant().Contains("zip", StringComparison.Ordinal)) continue;
            Log.Info("Client_IOSAppStart File_Copy:" + source + "," + unZipPath + name);
            File.Copy(source, unZipPath + name, true);
        }
    }

    int CountEntries()
    {
        long count = 0;
        foreach (string archive in _archives)
        {
            using var zip = new ZipFile(GetZipFilePath(archive)) { Password = Password(archive) };
            count += zip.Count;
        }
        return (int)Math.Min(count, int.MaxValue);
    }

    // The stamp of the installed package: MD5 of "name,creation time,length" of the main archive, then the application version.
    static string ExtractionStamp()
    {
        var archive = new FileInfo(GetZipFilePath(GameSetting.iosZipFileName));
        string text = archive.Name + "," + archive.CreationTime.ToString(CultureInfo.CurrentCulture) + "," + archive.Length.ToString(CultureInfo.InvariantCulture);
        return CommonTools.GetMd5(text) + App.Version;
    }

    static string Password(string archive) => Path.GetFileName(archive) + GameSetting.ZipMima;

    void Fail(string message)
    {
        string error = Client_Language.initError + message;
        if (_errorMsg.Length == 0) _errorMsg = error;
        Log.Error(error);
    }

    void StopWorker()
    {
        if (m_unZipThread is not null) _stopWorker = true;
        m_unZipThread = null;
    }

    static Client_Main? FindEntry() =>
        Client_Main.Instance ?? SceneObject.FindAll<Client_Main>(includeInactive: true).FirstOrDefault();
}
