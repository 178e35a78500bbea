using Client.Platform;
using Engine;
using Engine.Lua;

namespace Client.Shell;

// The PC channel SDK: commands to it and the relay of its answers to one Lua function.
public sealed partial class PlatformSdkManager
{
    bool _pcsdkSubscribed;

    internal LuaFunction? pcsdk_luaCallback { get; private set; }

    /// <summary>Stores the function that receives each answer; the first call subscribes the relay, once for the run.</summary>
    public void PCSDK_SetCallBack(LuaFunction? func)
    {
        if (!_pcsdkSubscribed)
        {
            Log.Info("PCSDK_SetCallBack");
            KTFusionSdkManager.Instance.SdkCallbackEvent += OnPcSdkAnswer;
            _pcsdkSubscribed = true;
        }
        pcsdk_luaCallback = func;
    }

    /// <summary>Runs one JSON command of the scripts; a malformed command is a script error.</summary>
    public void PCSDK_InvokeMethod(string json_str)
    {
        Log.Info("PCSDK_InvokeMethod：" + LogRedaction.Redact(json_str));
        KTFusionSdkManager.Instance.InvokeMethod(json_str);
    }

    void OnPcSdkAnswer(string result)
    {
        Log.Info("PCSDK_CallBack：" + LogRedaction.Redact(result));
        pcsdk_luaCallback?.Call(result);
    }
}
