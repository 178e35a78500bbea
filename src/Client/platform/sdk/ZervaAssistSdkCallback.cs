/*
 * Turns each JSON answer that reaches onAssistSdkMessageCallback into one typed event. The text is
 * read twice: first for its head, whose action_code picks the event, then as the body type that
 * holds the value. Events are raised synchronously and nothing is stored, so an answer that
 * arrives before a handler subscribes is lost.
 */
using System.Text.Json;
using Engine;

namespace Client.Platform;

public delegate void ZervaAssist_GetKeyBoardHeightHandler(int height);
public delegate void ZervaAssist_GetSignalStrengthHandler(int strength);

/// <summary>Receiver of the device-assist SDK's answers, on the scene object "TarvoAssistSdkCallback": keyboard heights and signal strengths.</summary>
public sealed class ZervaAssistSdkCallback : Behaviour
{
    public const int ZervaAssist_GET_SOFT_KEYBOARD_HEIGHT = 1;
    public const int ZervaAssist_GET_SIGNAL_STRENGTH = 2;
    public const int ZervaAssist_CODE_SUCC = 0;

    public event ZervaAssist_GetKeyBoardHeightHandler? GetKeyBoardHeightEvent;
    public event ZervaAssist_GetSignalStrengthHandler? GetSignalStrengthEvent;

    /// <summary>One answer of the SDK (sent by the Android side to this object).</summary>
    public void onAssistSdkMessageCallback(string data)
    {
        try
        {
            var head = ZervaJson.Read<ZervaAssist_SdkCallbackMsg>(data);
            // A failed answer is dropped without an event or a log line, so subscribers hear of
            // successes only.
            if (head.result_code != ZervaAssist_CODE_SUCC) return;
            // Any other code, including the 0 read from a missing action_code, raises nothing.
            if (head.action_code == ZervaAssist_GET_SOFT_KEYBOARD_HEIGHT)
                GetKeyBoardHeightEvent?.Invoke(ZervaJson.Read<ZervaAssist_KeyBoardHeightMsg>(data).height);
            else if (head.action_code == ZervaAssist_GET_SIGNAL_STRENGTH)
                GetSignalStrengthEvent?.Invoke(ZervaJson.Read<ZervaAssist_SignalStrengthMsg>(data).signal_strength);
        }
        catch (JsonException e)
        {
            Log.Error("ZervaAssistSdkCallback: the answer is not a JSON message of the SDK: " + e.Message);
        }
    }
}
