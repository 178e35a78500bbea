using Client.Platform;

namespace Client.Tests.Platform;

/// <summary>The requests of the two SDK agents as the Android classes receive them.</summary>
public sealed class ZervaSdkAgentTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the world and its bridge exist before the agents
    /// are fetched.
    /// </summary>
    readonly PlatformTestWorld _w = new();
    readonly ZervaSdkAgent _sdk = ZervaSdkAgent.GetInstance();
    readonly ZervaAssistSdkAgent _assist = ZervaAssistSdkAgent.GetInstance();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Filtering by kind skips the records of fetching and releasing the activity. It needs at
    /// least one static call made before, as the index fails on an empty array.
    /// </summary>
    string LastStatic() => _w.CallTexts(JavaCallKind.Static)[^1];

    [Fact]
    public void Account_requests_carry_their_keys_in_order_and_the_amount_as_a_64_bit_number()
    {
        // The id and secret in the expected JSON are the ones the world's constructor put into
        // AppContext.
        _sdk.Zerva_init();
        Assert.Equal("Static com.tarvo.kestraplugins.TarvoSdkBridge.init(\"{\"appId\":\"2\",\"appSecret\":\"duvuda\"}\")", LastStatic());

        // Only the amount is written as a bare JSON number; the level "12" stays a quoted string.
        // The recorded text does not escape the inner quotes.
        _sdk.Zerva_Songqian("o-1", "gems", 600, "s9", "Ayla", "12", "ext", "https://cb", "f");
        Assert.Equal("Static com.tarvo.kestraplugins.TarvoSdkBridge.pay(\"{\"order_id\":\"o-1\",\"good_name\":\"gems\",\"amount\":600,"
            + "\"server_id\":\"s9\",\"role_name\":\"Ayla\",\"role_level\":\"12\",\"extension\":\"ext\",\"p_callback\":\"https://cb\",\"flag\":\"f\"}\")", LastStatic());
        // 2 to the power 40 is 1099511627776, far above the 32-bit limit of 2147483647. Cut to 32
        // bits it would become 0, so a narrowing anywhere on the way shows up.
        _sdk.Zerva_Songqian("o-2", "gems", 1L << 40, "", "", "", "", "", "");
        Assert.Contains("\"amount\":1099511627776,", LastStatic(), StringComparison.Ordinal);

        // The key order is not the parameter order: "levelup" is the first argument but the
        // seventh key, and the balance "300" is the seventh argument but the first key.
        _sdk.Zerva_setRoleData("levelup", "r1", "Ayla", "12", "s9", "North", "300", "2", "1700000000", "5000", "tarvo");
        Assert.Equal("Static com.tarvo.kestraplugins.TarvoSdkBridge.setRoleData(\"{\"balance\":\"300\",\"role_level\":\"12\",\"role_id\":\"r1\","
            + "\"role_name\":\"Ayla\",\"server_id\":\"s9\",\"server_name\":\"North\",\"type\":\"levelup\",\"vip\":\"2\","
            + "\"role_create_time\":\"1700000000\",\"sword\":\"5000\",\"channel\":\"tarvo\"}\")", LastStatic());

        _sdk.Zerva_InvokeMethod("bindPhone", "{\"a\":1}");
        Assert.Equal("Static com.tarvo.kestraplugins.TarvoSdkBridge.tarvoInvokeMethod(\"bindPhone\", \"{\"a\":1}\")", LastStatic());
        // Counts calls of every kind, so the check proves that reportEvent does not touch the
        // bridge at all.
        int before = _w.Calls.Count;
        _sdk.Zerva_reportEvent("anything");
        Assert.Equal(before, _w.Calls.Count);

        _w.Desktop.AccountSdk.Uuid = "uuid-7";
        _w.Desktop.AccountSdk.IsRoot = true;
        Assert.Equal("uuid-7", _sdk.Zerva_getUuid());
        Assert.True(_sdk.Zerva_isRoot());
        Assert.False(_sdk.Zerva_isEmulator());
    }

    [Fact]
    public void Assist_requests_pass_the_current_activity_first_and_return_the_SDK_answers()
    {
        _w.Desktop.Device.Battery = () => 37;
        _w.Desktop.Device.HasNotch = true;
        _w.Desktop.Device.DeviceId = "android-id";
        Assert.Equal(37, _assist.ZervaAssist_getBattery());
        Assert.True(_assist.ZervaAssist_hasNotch());
        Assert.Equal("android-id", _assist.ZervaAssist_getUniqueDeviceId());
        Assert.True(_assist.ZervaAssist_isLackPermission("android.permission.CAMERA"));
        _assist.ZervaAssist_requestPermission("android.permission.CAMERA");
        Assert.False(_assist.ZervaAssist_isLackPermission("android.permission.CAMERA"));

        Assert.Equal([
            "Static com.tarvo.assist.sdk.tarvoassistsdk.base.TarvoAssist.getBattery(com.tarvo.drusk.DruskKestraActivity)",
            "Static com.tarvo.assist.sdk.tarvoassistsdk.utils.DisplayUtil.hasNotch(com.tarvo.drusk.DruskKestraActivity)",
            "Static com.tarvo.assist.sdk.tarvoassistsdk.base.TarvoAssist.getAndroid_ID(com.tarvo.drusk.DruskKestraActivity)",
            "Static com.tarvo.assist.sdk.tarvoassistsdk.base.TarvoAssist.isLackPermission(com.tarvo.drusk.DruskKestraActivity, \"android.permission.CAMERA\")",
            "Static com.tarvo.assist.sdk.tarvoassistsdk.base.TarvoAssist.requestPermission(com.tarvo.drusk.DruskKestraActivity, \"android.permission.CAMERA\")",
            "Static com.tarvo.assist.sdk.tarvoassistsdk.base.TarvoAssist.isLackPermission(com.tarvo.drusk.DruskKestraActivity, \"android.permission.CAMERA\")",
        ], _w.CallTexts(JavaCallKind.Static));
        // the activity is fetched afresh for each call and released after it
        Assert.Equal(6, _w.Calls.Count(c => c.Kind == JavaCallKind.CurrentActivity));
        Assert.Equal(6, _w.Calls.Count(c => c.Kind == JavaCallKind.Release));
    }

    [Fact]
    public void A_failing_Android_call_reaches_the_caller()
    {
        // With the classes unregistered, the static calls of both agents fail inside the bridge.
        _w.Bridge.Unregister(AndroidClassNames.SdkBridge);
        _w.Bridge.Unregister(AndroidClassNames.Assist);
        Assert.Throws<JavaException>(_sdk.Zerva_doLogin);
        Assert.Throws<JavaException>(() => _assist.ZervaAssist_getBattery());
        // The single release belongs to getBattery: the activity fetched for it is given back
        // although the call throws.
        Assert.Equal(1, _w.Calls.Count(c => c.Kind == JavaCallKind.Release));
    }

    [Fact]
    public void The_string_array_of_the_assist_SDK_holds_each_text()
    {
        // The array's items are Java string peers rather than .NET strings, so their Text is
        // compared. The class name is the JVM's own notation for an array of String.
        using var array = ZervaAssistSdkAgent.ZervaAssist_javaArrayFromCS(["a", "b"]);
        var items = Assert.IsType<Client.Platform.Desktop.ArrayPeer>(array.Peer).Items;
        Assert.Equal(["a", "b"], items.Cast<Client.Platform.Desktop.StringPeer>().Select(s => s.Text));
        Assert.Equal("[Ljava.lang.String;", array.ClassName);
    }
}
