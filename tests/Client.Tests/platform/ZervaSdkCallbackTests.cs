using Client.Platform;
using Engine;

namespace Client.Tests.Platform;

/// <summary>The two SDK receivers: every answer turned into its event (or none), and the stand-ins' answers end to end.</summary>
public sealed class ZervaSdkCallbackTests : IDisposable
{
    /// <summary>
    /// Created by its initialiser, hence before the constructor body adds scene objects and
    /// components.
    /// </summary>
    readonly PlatformTestWorld _w = new();
    readonly ZervaSdkCallback _receiver;
    readonly ZervaAssistSdkCallback _assist;
    readonly List<string> _events = new();

    public ZervaSdkCallbackTests()
    {
        var sdkObject = new SceneObject("TarvoSdkCallback");
        _receiver = sdkObject.AddComponent<ZervaSdkCallback>();
        _assist = new SceneObject("TarvoAssistSdkCallback").AddComponent<ZervaAssistSdkCallback>();
        _receiver.InitSuccEvent += () => _events.Add("InitSucc");
        // A null message is written as "nil", which tells a missing error_msg apart from an empty
        // one.
        _receiver.InitFailureEvent += (code, msg) => _events.Add($"InitFailure {code} {msg ?? "nil"}");
        _receiver.LoginSuccEvent += (uid, token, name) => _events.Add($"LoginSucc {uid} {token} {name}");
        _receiver.LoginFailureEvent += (code, msg) => _events.Add($"LoginFailure {code} {msg}");
        _receiver.LogoutEvent += () => _events.Add("Logout");
        _receiver.SongQianSuccEvent += () => _events.Add("SongQianSucc");
        _receiver.SongQianFailureEvent += (code, msg) => _events.Add($"SongQianFailure {code} {msg}");
        _receiver.GameExitEvent += () => _events.Add("GameExit");
        _receiver.ChannelExitEvent += () => _events.Add("ChannelExit");
        _receiver.GetPushTokenEvent += token => _events.Add($"PushToken {token}");
        _receiver.CompatCallbackEvent += key => _events.Add($"Compat {key}");
        _receiver.BackKeyEvent += () => _events.Add("BackKey");
        _assist.GetKeyBoardHeightEvent += height => _events.Add($"KeyBoardHeight {height}");
        _assist.GetSignalStrengthEvent += strength => _events.Add($"SignalStrength {strength}");
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// An empty expected text means that no event is raised. A missing result_code counts as
    /// success, as the first row shows. The reported code comes from error_code and not from
    /// result_code: result_code 5 alone gives "InitFailure 0 nil". Logout, exit and push token
    /// answers with a non-zero result are dropped, while init, login and payment have failure
    /// events.
    /// </summary>
    [Theory]
    [InlineData("""{"action_code":1}""", "InitSucc")]
    [InlineData("""{"action_code":1,"result_code":5,"error_code":5,"error_msg":"bad app"}""", "InitFailure 5 bad app")]
    [InlineData("""{"action_code":1,"result_code":5}""", "InitFailure 0 nil")]
    [InlineData("""{"action_code":2,"result_code":0,"union_id":"u1","token":"tk","account":"ayla"}""", "LoginSucc u1 tk ayla")]
    [InlineData("""{"action_code":2,"result_code":3,"error_code":3,"error_msg":"net"}""", "LoginFailure 3 net")]
    [InlineData("""{"action_code":3,"result_code":0}""", "Logout")]
    [InlineData("""{"action_code":3,"result_code":1}""", "")]
    [InlineData("""{"action_code":4,"result_code":0}""", "SongQianSucc")]
    [InlineData("""{"action_code":4,"result_code":7,"error_code":7,"error_msg":"cancel"}""", "SongQianFailure 7 cancel")]
    [InlineData("""{"action_code":5,"result_code":0,"exit_type":1}""", "GameExit")]
    [InlineData("""{"action_code":5,"result_code":0,"exit_type":2}""", "ChannelExit")]
    [InlineData("""{"action_code":5,"result_code":0,"exit_type":3}""", "")]
    [InlineData("""{"action_code":5,"result_code":1,"exit_type":1}""", "")]
    [InlineData("""{"action_code":6,"result_code":0,"push_token":"pt"}""", "PushToken pt")]
    [InlineData("""{"action_code":6,"result_code":2,"push_token":"pt"}""", "")]
    [InlineData("""{"action_code":7,"result_code":0,"campat_callback_key":"k"}""", "Compat k")]
    [InlineData("""{"action_code":8}""", "BackKey")]
    [InlineData("""{"action_code":9,"result_code":0}""", "")]
    [InlineData("""{"action_code":0}""", "")]
    public void Each_account_answer_raises_its_event(string answer, string expected)
    {
        _receiver.onTarvoMessageCallback(answer);
        // Joining the whole list also catches a surplus event, which would add a "|" and a second
        // text.
        Assert.Equal(expected, string.Join("|", _events));
        // Unknown action codes and dropped results must pass quietly, without an error line.
        Assert.Empty(_w.Lines(LogType.Error));
    }

    /// <summary>
    /// The assist receiver numbers its actions separately: code 2 is a signal strength here but a
    /// login in the account receiver.
    /// </summary>
    [Theory]
    [InlineData("""{"action_code":1,"result_code":0,"height":320}""", "KeyBoardHeight 320")]
    [InlineData("""{"action_code":2,"result_code":0,"signal_strength":3}""", "SignalStrength 3")]
    [InlineData("""{"action_code":2,"result_code":1,"signal_strength":3}""", "")]
    [InlineData("""{"action_code":3,"result_code":0}""", "")]
    public void Each_assist_answer_raises_its_event(string answer, string expected)
    {
        _assist.onAssistSdkMessageCallback(answer);
        Assert.Equal(expected, string.Join("|", _events));
    }

    [Fact]
    public void A_login_logs_the_user_but_never_the_token_and_an_answer_that_is_not_JSON_is_logged_and_dropped()
    {
        _receiver.onTarvoMessageCallback("""{"action_code":2,"result_code":0,"union_id":"u-42","token":"SECRET-TOKEN","account":"ayla"}""");
        // Compares whole log lines, so this text must be a complete line and not just part of one.
        Assert.Contains("uid = u-42, account = ayla", _w.Lines(LogType.Info));
        Assert.DoesNotContain(_w.AllLines(), line => line.Contains("SECRET-TOKEN", StringComparison.Ordinal));

        // Three kinds of bad input: text that is not JSON, valid JSON whose action_code has the
        // wrong type, and an array cut short. Each must cost one error line without an exception
        // reaching the caller. The first also carries the token, so an error line quoting the raw
        // answer would fail the check below.
        _receiver.onTarvoMessageCallback("{not json SECRET-TOKEN");
        _receiver.onTarvoMessageCallback("""{"action_code":"two"}""");
        _assist.onAssistSdkMessageCallback("[1,");
        Assert.Equal(3, _w.Lines(LogType.Error).Count);
        Assert.DoesNotContain(_w.AllLines(), line => line.Contains("SECRET-TOKEN", StringComparison.Ordinal));
        // The one event is the login from the start; the three bad answers add none.
        Assert.Single(_events);
    }

    [Fact]
    public void The_stand_in_SDKs_answer_later_on_the_main_thread_as_configured()
    {
        var sdk = ZervaSdkAgent.GetInstance();
        var stand = _w.Desktop.AccountSdk;
        sdk.Zerva_init();
        sdk.Zerva_doLogin();
        // No frame has run since the requests, so an event here would mean that an answer was
        // delivered inside the call itself.
        Assert.Empty(_events);
        _w.Settle();
        Assert.Equal(["InitSucc", $"LoginSucc desktop-player {stand.LastToken} desktop"], _events);

        _events.Clear();
        // The settings are changed between requests with no Settle in between, yet each payment is
        // answered by the setting in force when it was made. The answer is therefore chosen at the
        // request and only delivered later.
        stand.AnswerOf("pay", Client.Platform.Desktop.StandInAnswer.Fail);
        stand.ErrorCode = 7;
        stand.ErrorMsg = "cancel";
        stand.AnswerOf("logout", Client.Platform.Desktop.StandInAnswer.Silent);
        sdk.Zerva_Songqian("o", "g", 600, "", "", "", "", "", "");
        sdk.Zerva_doLogout();
        // The amount is checked before the configured answer: "pay" is still set to fail with code
        // 7, but a zero amount gives code 3 and its own message.
        sdk.Zerva_Songqian("o", "g", 0, "", "", "", "", "", "");
        stand.AnswerOf("pay", Client.Platform.Desktop.StandInAnswer.Succeed);
        sdk.Zerva_Songqian("o", "g", 600, "", "", "", "", "", "");
        stand.ExitType = 2;
        sdk.Zerva_exit();
        stand.PushToken = "push-1";
        sdk.Zerva_getPushToken();
        // The method name comes back as the callback key, giving "Compat bindPhone".
        sdk.Zerva_InvokeMethod("bindPhone", "{}");
        stand.PressBackKey();
        _w.Settle();
        // Seven events for eight actions, in the order of the requests; the silent logout leaves
        // no trace.
        Assert.Equal([
            "SongQianFailure 7 cancel", "SongQianFailure 3 the amount must be a positive number", "SongQianSucc", "ChannelExit",
            "PushToken push-1", "Compat bindPhone", "BackKey",
        ], _events);

        _events.Clear();
        var assist = ZervaAssistSdkAgent.GetInstance();
        _w.Desktop.AssistSdk.KeyboardHeight = 280;
        assist.ZervaAssist_setSoftKeyBoardHeightListener();
        // Registering already brings a first report, the 4 in the expected list, ahead of the 2
        // reported next.
        assist.ZervaAssist_setNetworkStrenListener();
        _w.Desktop.AssistSdk.ReportSignalStrength(2);
        // From here reports carry a failure result, which the receiver drops, so the strength 1
        // does not appear.
        _w.Desktop.AssistSdk.ListenerAnswer = Client.Platform.Desktop.StandInAnswer.Fail;
        _w.Desktop.AssistSdk.ReportSignalStrength(1);
        _w.Settle();
        Assert.Equal(["KeyBoardHeight 280", "SignalStrength 4", "SignalStrength 2"], _events);
    }

    [Fact]
    public void The_stand_in_refuses_an_init_without_the_build_credentials()
    {
        // The world's constructor has already stored the credentials, so this replaces the secret
        // just before init. The expected failure shows that the value is read at the init call and
        // not kept from earlier.
        AppContext.SetData(PlatformBuildSettings.ZervaAppSecretName, "");
        try
        {
            ZervaSdkAgent.GetInstance().Zerva_init();
            _w.Settle();
            Assert.Equal(["InitFailure 2 appId and appSecret are required"], _events);
        }
        finally
        {
            // AppContext data belongs to the process and outlives this world, so it is restored
            // even when an assertion fails.
            AppContext.SetData(PlatformBuildSettings.ZervaAppSecretName, PlatformTestWorld.AppSecret);
        }
    }
}
