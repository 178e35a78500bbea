using Microsoft.Win32.SafeHandles;

namespace Client.Platform;

/// <summary>The owning handle of a PC channel SDK API instance: 0 and -1 are invalid; releasing destroys the instance, once.</summary>
public sealed class FusionApiHandle : SafeHandleZeroOrMinusOneIsInvalid
{
    readonly FusionSdkLibrary _library;

    public FusionApiHandle(FusionSdkLibrary library, nint api) : base(ownsHandle: true)
    {
        _library = library;
        SetHandle(api);
    }

    protected override bool ReleaseHandle()
    {
        _library.DestroyApi(handle);
        handle = 0;
        return true;
    }
}
