using System.Text.Json;

namespace Client.Platform;

// The JSON messages exchanged with the account and device-assist SDKs. Field names are the JSON keys; requests
// are written with the keys in declaration order, answers are read by key (a missing key reads as 0 or null).
#pragma warning disable CA1707 // the wire names carry underscores

/// <summary>Init message.</summary>
public sealed class Zerva_AppInfo
{
    public string? appId;
    public string? appSecret;
}

/// <summary>Pay message.</summary>
public sealed class Zerva_OrderInfo
{
    public string? order_id;
    public string? good_name;
    public long amount;
    public string? server_id;
    public string? role_name;
    public string? role_level;
    public string? extension;
    public string? p_callback;
    public string? flag;
}

/// <summary>Role message.</summary>
public sealed class Zerva_GameRoleInfo
{
    public string? balance;
    public string? role_level;
    public string? role_id;
    public string? role_name;
    public string? server_id;
    public string? server_name;
    public string? type;
    public string? vip;
    public string? role_create_time;
    public string? sword;
    public string? channel;
}

/// <summary>The head of every account answer.</summary>
public sealed class CallbackMsgVo
{
    public int action_code;
    public int result_code;
}

public sealed class ErrorMsgVo
{
    public int error_code;
    public string? error_msg;
}

public sealed class LoginUserInfoVo
{
    public string? union_id;
    public string? token;
    public string? account;
}

public sealed class ExitMsgVo
{
    public int exit_type;
}

public sealed class CompatCallbackVo
{
    public string? campat_callback_key;
}

public sealed class PushToken
{
    public string? push_token;
}

/// <summary>A record of the SDK's verification answer; nothing reads or writes it.</summary>
public sealed class VertifyVo
{
    public string? is_vertify;
    public string? vertify_key;
    public string? access_token;
    public string? kt_access_token;
    public string? adv;
    public string? ad;
    public string? fusion_app_id;
    public string? fusion_app_key;
    public string? app_id;
    public string? o_url;
}

/// <summary>The head of every device-assist answer.</summary>
public sealed class ZervaAssist_SdkCallbackMsg
{
    public int action_code;
    public int result_code;
}

public sealed class ZervaAssist_KeyBoardHeightMsg
{
    public int height;
}

public sealed class ZervaAssist_SignalStrengthMsg
{
    public int signal_strength;
}

#pragma warning restore CA1707

/// <summary>Reads and writes the SDK messages.</summary>
public static class ZervaJson
{
    static readonly JsonSerializerOptions s_options = new() { IncludeFields = true };

    public static string Write<T>(T message) => JsonSerializer.Serialize(message, s_options);

    /// <summary>The answer read as <typeparamref name="T"/>; a failure when it is not JSON of that shape.</summary>
    public static T Read<T>(string? json) where T : new() => JsonSerializer.Deserialize<T>(json ?? "null", s_options) ?? new T();
}
