/*
 * Binds the exports of a native library to function pointers and wraps each pointer in a managed
 * method. Load opens the library and the private constructor resolves the exports, so callers get
 * an instance only when all of them were found. KTFusionSdkManager calls Init, CreateApi and
 * SetEventCb in that order, and on destruction UnInitApi, DestroyApi (through FusionApiHandle) and
 * UnInit. Methods that take text go through WithText, which owns the native copy; int results are
 * returned as the library gives them.
 */
using System.Runtime.InteropServices;

namespace Client.Platform;

/// <summary>
/// The PC channel SDK's native library "RIVaroraRazADE", loaded by its full path from the game's folder, and its
/// entry points. A missing library or entry point fails when it is loaded.
/// </summary>
public sealed unsafe class FusionSdkLibrary
{
    public const string LibraryName = "RIVaroraRazADE";

    /// <summary>
    /// These pointer types are the whole contract with the native side: GetExport matches names
    /// only, so a wrong parameter list still compiles and binds, then breaks at the call.
    /// </summary>
    readonly delegate* unmanaged<void> _init, _unInit;
    readonly delegate* unmanaged<nint> _createApi;
    readonly delegate* unmanaged<nint, void> _destroyApi;
    readonly delegate* unmanaged<nint, int> _initApi, _unInitApi, _getChannelLabel, _getSdkParams, _getRecord, _getFunctionSwitch;
    readonly delegate* unmanaged<nint, delegate* unmanaged<int, byte*, nint, void>, nint, void> _setEventCb;
    readonly delegate* unmanaged<nint, nint, byte*, int> _login, _pay;
    readonly delegate* unmanaged<nint, byte*, int> _collect, _reportEvent, _channelExt;

    /// <summary>
    /// GetExport throws EntryPointNotFoundException at the first name it cannot find;
    /// KTFusionSdkManager catches that, and its library field stays null.
    /// </summary>
    FusionSdkLibrary(nint library)
    {
        _init = (delegate* unmanaged<void>)NativeLibrary.GetExport(library, "KT_FusionSDK_Init");
        _unInit = (delegate* unmanaged<void>)NativeLibrary.GetExport(library, "KT_FusionSDK_UnInit");
        _createApi = (delegate* unmanaged<nint>)NativeLibrary.GetExport(library, "KT_FusionSDK_CreateApi");
        _destroyApi = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(library, "KT_FusionSDK_DestroyApi");
        _initApi = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "KT_FusionSDK_InitApi");
        _unInitApi = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "KT_FusionSDK_UnInitApi");
        _setEventCb = (delegate* unmanaged<nint, delegate* unmanaged<int, byte*, nint, void>, nint, void>)NativeLibrary.GetExport(library, "KT_FusionSDK_SetEventCb");
        _login = (delegate* unmanaged<nint, nint, byte*, int>)NativeLibrary.GetExport(library, "KT_FusionSDK_Login");
        _pay = (delegate* unmanaged<nint, nint, byte*, int>)NativeLibrary.GetExport(library, "KT_FusionSDK_Pay");
        _collect = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(library, "KT_FusionSDK_Collect");
        _reportEvent = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(library, "KT_FusionSDK_ReportEvent");
        _getChannelLabel = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "KT_FusionSDK_GetChannelLabel");
        _getSdkParams = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "KT_FusionSDK_GetSDKParams");
        _getRecord = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "KT_FusionSDK_GetRecord");
        _getFunctionSwitch = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "KT_FusionSDK_GetFunctionSwitch");
        _channelExt = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(library, "KT_FusionSDK_ChannelExt");
    }

    /// <summary>The library's file name on this platform.</summary>
    public static string FileName =>
        OperatingSystem.IsWindows() ? LibraryName + ".dll" : OperatingSystem.IsMacOS() ? "lib" + LibraryName + ".dylib" : "lib" + LibraryName + ".so";

    /// <summary>Loads the library from the folder by its full path; a failure when it or an entry point is missing.</summary>
    public static FusionSdkLibrary Load(string folder) => new(NativeLibrary.Load(Path.GetFullPath(Path.Join(folder, FileName))));

    public void Init() => _init();

    /// <summary>
    /// Comes after the API handle is disposed, because that disposal still calls into the library.
    /// </summary>
    public void UnInit() => _unInit();

    /// <summary>
    /// Returns a raw instance that the caller must own; FusionApiHandle wraps it and treats 0 and
    /// -1 as a failed creation.
    /// </summary>
    public nint CreateApi() => _createApi();

    /// <summary>
    /// Called by FusionApiHandle when it releases; a direct call on an instance it owns would
    /// destroy that instance twice.
    /// </summary>
    public void DestroyApi(nint api) => _destroyApi(api);

    public int InitApi(nint api) => _initApi(api);

    public int UnInitApi(nint api) => _unInitApi(api);

    /// <summary>
    /// The handler can run on a thread of the library, so it must be a static unmanaged-callable
    /// function that lets no exception out.
    /// </summary>
    public void SetEventCb(nint api, delegate* unmanaged<int, byte*, nint, void> handler, nint userData) => _setEventCb(api, handler, userData);

    /// <summary>
    /// The lambda takes nint and casts inside because a pointer type cannot be a generic argument
    /// of Func.
    /// </summary>
    public int Login(nint api, nint parentWindow, string? preLoginInfo) => WithText(preLoginInfo, text => _login(api, parentWindow, (byte*)text));

    public int Pay(nint api, nint parentWindow, string json) => WithText(json, text => _pay(api, parentWindow, (byte*)text));

    public int Collect(nint api, string json) => WithText(json, text => _collect(api, (byte*)text));

    public int ReportEvent(nint api, string json) => WithText(json, text => _reportEvent(api, (byte*)text));

    public int GetChannelLabel(nint api) => _getChannelLabel(api);

    public int GetSDKParams(nint api) => _getSdkParams(api);

    public int GetRecord(nint api) => _getRecord(api);

    public int GetFunctionSwitch(nint api) => _getFunctionSwitch(api);

    public int ChannelExt(nint api, string json) => WithText(json, text => _channelExt(api, (byte*)text));

    /// <summary>Calls with the text as a NUL-terminated UTF-8 string that lives for the call (null stays null).</summary>
    static int WithText(string? text, Func<nint, int> call)
    {
        // Null becomes pointer 0, while an empty string becomes a buffer holding just the
        // terminating NUL, so the library can tell them apart.
        nint native = text is null ? 0 : Marshal.StringToCoTaskMemUTF8(text);
        // The buffer is freed even when the call throws, and freeing 0 does nothing.
        try { return call(native); }
        finally { Marshal.FreeCoTaskMem(native); }
    }
}
