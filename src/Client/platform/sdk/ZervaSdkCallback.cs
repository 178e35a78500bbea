/*
 * Turns the account SDK's JSON answers into typed events for the rest of the client.
 * onTarvoMessageCallback takes the text and holds back JSON errors, while Dispatch reads the head,
 * picks a case by action_code and result_code, and reads the same text again as that case's body
 * type. Handlers run synchronously inside the call, and nothing is kept for late subscribers, so
 * they must be attached before the request whose answer they await.
 */
using System.Text.Json;
using Engine;

namespace Client.Platform;

public delegate void Zerva_InitSuccEventHandler();
public delegate void Zerva_InitFailureEventHandler(int errorCode, string? errorMsg);
public delegate void Zerva_LoginSuccEventHandler(string? uid, string? token, string? userName);
public delegate void Zerva_LoginFailureEventHandler(int errorCode, string? errorMsg);
public delegate void Zerva_LogoutEventHandler();
public delegate void Zerva_SongQianSuccEventHandler();
public delegate void Zerva_SongQianFailureEventHandler(int errorCode, string? errorMsg);
public delegate void Zerva_GameExitEventHandler();
public delegate void Zerva_ChannellExitEventHandler();
public delegate void Zerva_GetPushTokenEventHandler(string? pushToken);
public delegate void Zerva_CompatCallbackHandler(string? jsonParams);
public delegate void Zerva_AndroidBackKeyEventHandler();

/// <summary>
/// Receiver of the account and payment SDK's answers, on the scene object "TarvoSdkCallback": each answer is one
/// JSON text with the head (action_code, result_code) and the body of its action, turned into one typed event.
/// </summary>
public sealed class ZervaSdkCallback : Behaviour
{
    public const int Zerva_INIT = 1;
    public const int Zerva_LOGIN = 2;
    public const int Zerva_LOGOUT = 3;
    public const int Zerva_SONGQIAN = 4;
    public const int Zerva_EXIT = 5;
    public const int Zerva_PUSH = 6;
    public const int Zerva_COMPAT_CALLBACK = 7;
    public const int Zerva_BACK = 8;
    public const int Zerva_CODE_SUCC = 0;
    public const int Zerva_EXIT_TYPE_GAME = 1;
    public const int Zerva_EXIT_TYPE_CHANNEL = 2;

    public event Zerva_InitSuccEventHandler? InitSuccEvent;
    public event Zerva_InitFailureEventHandler? InitFailureEvent;
    public event Zerva_LoginSuccEventHandler? LoginSuccEvent;
    public event Zerva_LoginFailureEventHandler? LoginFailureEvent;
    public event Zerva_LogoutEventHandler? LogoutEvent;
    public event Zerva_SongQianSuccEventHandler? SongQianSuccEvent;
    public event Zerva_SongQianFailureEventHandler? SongQianFailureEvent;
    public event Zerva_GameExitEventHandler? GameExitEvent;
    public event Zerva_ChannellExitEventHandler? ChannelExitEvent;
    public event Zerva_GetPushTokenEventHandler? GetPushTokenEvent;
    public event Zerva_CompatCallbackHandler? CompatCallbackEvent;
    public event Zerva_AndroidBackKeyEventHandler? BackKeyEvent;

    /// <summary>One answer of the SDK (sent by the Android side to this object).</summary>
    public void onTarvoMessageCallback(string data)
    {
        try
        {
            Dispatch(data);
        }
        catch (JsonException e)
        {
            // Malformed JSON and a value of the wrong type, such as text where action_code needs a
            // number, both end here. Exceptions of other types, including those thrown by an event
            // handler, pass on to the caller.
            Log.Error("ZervaSdkCallback: the answer is not a JSON message of the SDK: " + e.Message);
        }
    }

    void Dispatch(string data)
    {
        var head = ZervaJson.Read<CallbackMsgVo>(data);
        // A missing action_code reads as 0 and is dropped here with the other unknown codes. A new
        // action above Zerva_BACK needs this bound raised as well as its own case.
        if (head.action_code is < Zerva_INIT or > Zerva_BACK) return;
        // A missing result_code also reads as 0, so such an answer counts as a success.
        bool success = head.result_code == Zerva_CODE_SUCC;
        switch (head.action_code)
        {
            // The guarded case must stand before the plain one, which then means failure:
            // action_code 1 with result_code 0 raises InitSuccEvent, while 1 with result_code 5
            // raises InitFailureEvent. The code handed on is the body's error_code, not
            // result_code.
            case Zerva_INIT when success:
                InitSuccEvent?.Invoke();
                break;
            case Zerva_INIT:
                var initError = ZervaJson.Read<ErrorMsgVo>(data);
                InitFailureEvent?.Invoke(initError.error_code, initError.error_msg);
                break;
            case Zerva_LOGIN when success:
                var user = ZervaJson.Read<LoginUserInfoVo>(data);
                // The handler's uid is filled from union_id and its userName from account; a key
                // absent from the answer arrives as null.
                LoginSuccEvent?.Invoke(user.union_id, user.token, user.account);
                Log.Info("uid = " + user.union_id + ", account = " + user.account);
                break;
            case Zerva_LOGIN:
                var loginError = ZervaJson.Read<ErrorMsgVo>(data);
                LoginFailureEvent?.Invoke(loginError.error_code, loginError.error_msg);
                break;
            // Logout and the actions below it, payment aside, have no failure case, so a failed
            // answer matches nothing and ends silently.
            case Zerva_LOGOUT when success:
                LogoutEvent?.Invoke();
                break;
            case Zerva_SONGQIAN when success:
                SongQianSuccEvent?.Invoke();
                break;
            case Zerva_SONGQIAN:
                var payError = ZervaJson.Read<ErrorMsgVo>(data);
                SongQianFailureEvent?.Invoke(payError.error_code, payError.error_msg);
                break;
            case Zerva_EXIT when success:
                int exitType = ZervaJson.Read<ExitMsgVo>(data).exit_type;
                // An exit_type other than 1 or 2, including the 0 of a missing key, raises neither
                // event.
                if (exitType == Zerva_EXIT_TYPE_GAME) GameExitEvent?.Invoke();
                else if (exitType == Zerva_EXIT_TYPE_CHANNEL) ChannelExitEvent?.Invoke();
                break;
            case Zerva_PUSH when success:
                GetPushTokenEvent?.Invoke(ZervaJson.Read<PushToken>(data).push_token);
                break;
            case Zerva_COMPAT_CALLBACK when success:
                // The field's spelling is the JSON key itself, so renaming it would make the
                // handler receive null.
                CompatCallbackEvent?.Invoke(ZervaJson.Read<CompatCallbackVo>(data).campat_callback_key);
                break;
            case Zerva_BACK when success:
                BackKeyEvent?.Invoke();
                break;
        }
    }
}
