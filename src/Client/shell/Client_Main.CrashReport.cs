using Engine;

namespace Client.Shell;

public sealed partial class Client_Main
{
    /// <summary>Starts the crash reporter with the application id of the build settings ("CrashReportId"); without one it stays off.</summary>
    static void InitCrashReport()
    {
        string id = GameSetting.CrashReportId;
        if (string.IsNullOrEmpty(id))
        {
            Log.Info("initCrashReport buglyId is null");
            return;
        }
        Log.Info("InitCrashReportSDK:" + id);
        CrashReporter.SetDebugMode(false);
        Log.Info("initCrashReport:" + id);
        CrashReporter.Init(id);
        CrashReporter.EnableExceptionHandler();
        CrashReporter.SetReportLogLevel(LogType.Exception);
        CrashReporter.PrintLog(LogType.Info, "Client_Main", "Init the bugly sdk");
    }
}
