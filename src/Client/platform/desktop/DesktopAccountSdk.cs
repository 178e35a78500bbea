using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Client.Platform.Desktop;

/// <summary>
/// The account and payment SDK's bridge class on a desktop. Initialise, log in, pay, log out, exit, the push token
/// and the generic method call answer later to "TarvoSdkCallback" with the SDK's JSON answer (action_code,
/// result_code and the payload), as <see cref="Answer"/> (or <see cref="AnswerOf"/> per method) says: success,
/// failure with <see cref="ErrorCode"/> and <see cref="ErrorMsg"/>, or nothing. The device queries answer at once.
/// </summary>
public sealed class DesktopAccountSdk : JavaClassPeer
{
    public const string ReceiverName = "TarvoSdkCallback";
    public const string ReceiverMethod = "onTarvoMessageCallback";

    readonly Dictionary<string, StandInAnswer> _answers = new(StringComparer.Ordinal);

    public DesktopAccountSdk(AndroidBridge bridge) : base(AndroidClassNames.SdkBridge) =>
        Sender = new StandInSender(bridge, ReceiverName, ReceiverMethod);

    /// <summary>How every request answers unless <see cref="AnswerOf"/> names its method.</summary>
    public StandInAnswer Answer { get; set; } = StandInAnswer.Succeed;

    public int ErrorCode { get; set; } = 1;

    public string ErrorMsg { get; set; } = "refused by the desktop SDK";

    /// <summary>The account that logs in.</summary>
    public string UnionId { get; set; } = "desktop-player";

    public string Account { get; set; } = "desktop";

    /// <summary>1: the game shows its own exit; 2: the channel handled the exit.</summary>
    public int ExitType { get; set; } = 1;

    public string PushToken { get; set; } = NewToken();

    public string Uuid { get; set; } = Engine.Device.UniqueIdentifier;

    public bool IsEmulator { get; set; }

    public bool IsRoot { get; set; }

    /// <summary>The token of the last successful login.</summary>
    public string? LastToken { get; private set; }

    public StandInSender Sender { get; }

    /// <summary>Sets how the requests of one method ("init", "login", "pay", "logout", "exit", "getPushToken", "tarvoInvokeMethod") answer.</summary>
    public void AnswerOf(string method, StandInAnswer answer)
    {
        lock (_answers) _answers[method] = answer;
    }

    /// <summary>The player pressed the Android back key: the SDK reports it.</summary>
    public Task PressBackKey() => Sender.Send(Head(8, 0).ToJsonString());

    public override object? CallStatic(string method, object?[] args)
    {
        switch (method)
        {
            case "init":
                JavaArgs.Count(args, 1, ClassName, method);
                var app = Parse(JavaArgs.Text(args, 0, ClassName, method), method);
                bool known = app["appId"]?.GetValue<string>() is { Length: > 0 } && app["appSecret"]?.GetValue<string>() is { Length: > 0 };
                Reply(method, 1, known ? null : (2, "appId and appSecret are required"), _ => { });
                return null;
            case "login":
                JavaArgs.Count(args, 0, ClassName, method);
                Reply(method, 2, null, answer =>
                {
                    LastToken = NewToken();
                    answer["union_id"] = UnionId;
                    answer["token"] = LastToken;
                    answer["account"] = Account;
                });
                return null;
            case "pay":
                JavaArgs.Count(args, 1, ClassName, method);
                var order = Parse(JavaArgs.Text(args, 0, ClassName, method), method);
                bool priced = order["amount"] is JsonValue amount && amount.GetValueKind() == JsonValueKind.Number && amount.GetValue<long>() > 0;
                Reply(method, 4, priced ? null : (3, "the amount must be a positive number"), _ => { });
                return null;
            case "logout":
                JavaArgs.Count(args, 0, ClassName, method);
                Reply(method, 3, null, _ => { });
                return null;
            case "exit":
                JavaArgs.Count(args, 0, ClassName, method);
                Reply(method, 5, null, answer => answer["exit_type"] = ExitType);
                return null;
            case "getPushToken":
                JavaArgs.Count(args, 0, ClassName, method);
                Reply(method, 6, null, answer => answer["push_token"] = PushToken);
                return null;
            case "tarvoInvokeMethod":
                JavaArgs.Count(args, 2, ClassName, method);
                string name = JavaArgs.Text(args, 0, ClassName, method) ?? "";
                JavaArgs.Text(args, 1, ClassName, method);
                Reply(method, 7, null, answer => answer["campat_callback_key"] = name);
                return null;
            case "setRoleData":
                JavaArgs.Count(args, 1, ClassName, method);
                Parse(JavaArgs.Text(args, 0, ClassName, method), method);
                return null;
            case "scan":
                JavaArgs.Count(args, 1, ClassName, method);
                JavaArgs.Text(args, 0, ClassName, method);
                return null;
            case "getUuid":
                JavaArgs.Count(args, 0, ClassName, method);
                return Uuid;
            case "isEmulator":
                JavaArgs.Count(args, 0, ClassName, method);
                return IsEmulator;
            case "isRoot":
                JavaArgs.Count(args, 0, ClassName, method);
                return IsRoot;
            default:
                return base.CallStatic(method, args);
        }
    }

    void Reply(string method, int actionCode, (int Code, string Message)? refused, Action<JsonObject> success)
    {
        StandInAnswer answer;
        lock (_answers) answer = _answers.TryGetValue(method, out var set) ? set : Answer;
        if (answer == StandInAnswer.Silent) return;
        if (answer == StandInAnswer.Fail) refused ??= (ErrorCode, ErrorMsg);
        JsonObject message;
        if (refused is { } failure)
        {
            message = Head(actionCode, failure.Code);
            message["error_code"] = failure.Code;
            message["error_msg"] = failure.Message;
        }
        else
        {
            message = Head(actionCode, 0);
            success(message);
        }
        Sender.Send(message.ToJsonString());
    }

    static JsonObject Head(int actionCode, int resultCode) => new() { ["action_code"] = actionCode, ["result_code"] = resultCode };

    JsonObject Parse(string? json, string method)
    {
        try
        {
            return JsonNode.Parse(json ?? "") as JsonObject ?? throw new JavaException("org.json.JSONException: " + method + " takes a JSON object");
        }
        catch (JsonException e)
        {
            throw new JavaException("org.json.JSONException: " + ClassName + "." + method + ": " + e.Message, e);
        }
    }

    static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
