/*
 * Follows messages from the simulated Android side through the receiver object into the Lua
 * platform module, and calls in the other direction to registered activity methods. Started resets
 * the static state, starts the SDK manager and then the scripts; tests read results from the
 * module's last table. Activity methods are plain delegates set on AndroidPlatform, so no device
 * is involved.
 */
using Engine;
using Game.Tests.Shell;
using SDK;

namespace Game.Tests.Periphery;

/// <summary>The Android side's messages through the receiver object to the scripts' helpers.</summary>
public class AndroidBridgeTests
{
    /// <summary>
    /// Settings are put in place before SDKManager.Init and the scripts start, because both run
    /// under them. The three resets clear statics that an earlier test may have filled. The caller
    /// disposes the fixture.
    /// </summary>
    private static LuaHostFixture Started(Dictionary<string, string>? settings = null)
    {
        var f = new LuaHostFixture();
        var all = new Dictionary<string, string> { [Quellbase.ShellSettings.DataDirKey] = f.DataDir };
        // Applied after the data directory entry, so a test's own settings win over it.
        foreach (var (k, v) in settings ?? new()) all[k] = v;
        Quellbase.ShellSettings.Override(all);
        APP.GameCallLua.ResetStatics();
        AndroidHelper.ResetForTests();
        AndroidPlatform.Reset();
        SDKManager.Instance.Init();
        f.StartScripts();
        return f;
    }

    // message → the script value it leaves (as a Lua expression's result), or null when no helper runs
    public static TheoryData<string, string, object?> Messages => new()
    {
        { "ReadPhoneState:0", "permission", 0.0 },
        { "ReadPhoneState:1", "permission", 1.0 },
        { "loginFailResult:-2", "login_fail", -2.0 },
        { "loginSuccessResult:to'k\"en:with\\colons\n", "login", "to'k\"en:with\\colons\n" },
        { "loginSuccessResult:12345", "login", "12345" },
        { "alipayResult:a:b", "pay", "a:b" },
        { "alipayResult:007", "pay", "007" },
        { "loginSuccessResult", "login", null },
        { "foo:1", "login", null },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void MessagesReachTheScriptsWithTheirWholeArgument(string message, string field, object? expected)
    {
        using var f = Started();
        var receiver = GameObject.Find(AndroidHelper.ReceiverName)!.GetComponent<AndroidHelper>()!;
        // The name ends at the first colon and the rest is one argument: "alipayResult:a:b" leaves
        // "a:b". Login and pay values stay strings, so "007" keeps its zeros, while permission and
        // failure codes arrive as numbers.
        AndroidPlatform.SendMessage(message);
        // The result is read only after one frame has been stepped.
        World.Current.Step(1f / 60f);
        Assert.Equal(expected, f.Eval($"require('sdk.platform').last.{field}"));
        // Without a setting the flag is true, and of these messages only "ReadPhoneState:0" clears
        // it.
        Assert.Equal(message != "ReadPhoneState:0", receiver.dontGetReadPhoneStatePermissions);
        if (message == "foo:1") Assert.Contains(f.Log, l => l.Text == "未设置安卓访问游戏对应方法,方法名为:foo");
        Assert.DoesNotContain(f.Log, l => l.Type == LogType.Error);
    }

    [Fact]
    public void OneReceiverAnswersThePermissionFromTheSettingAndLogsActivityCalls()
    {
        using var f = Started(new() { [AndroidPlatform.ReadPhoneStateKey] = "true" });
        // Started has already called Init, so this second call must not add another receiver.
        SDKManager.Instance.Init();
        var receivers = World.Current.Objects.Where(o => o.name == AndroidHelper.ReceiverName && !o.IsDestroyed).ToList();
        var helper = Assert.Single(receivers).GetComponent<AndroidHelper>()!;
        Assert.False(helper.dontGetReadPhoneStatePermissions);
        Assert.Equal("Android", SDKManager.Instance.os);

        // A method that nobody registered gives null and two log entries, one for the call and one
        // for the missing method.
        Assert.Null(helper.GameCallJava("getDeviceId"));
        Assert.Contains(f.Log, l => l.Text.Contains("Android activity: getDeviceId") );
        Assert.Contains(f.Log, l => l.Text.Contains("no Android activity method getDeviceId"));
        AndroidPlatform.SetActivityMethod("getChannel", args => "desktop:" + args.Length);
        // Only the values after the method name are passed on, hence a length of 2.
        Assert.Equal("desktop:2", helper.GameCallJava("getChannel", 1, "x"));
    }

    [Fact]
    public void ScriptsCanCallTheBridge()
    {
        using var f = Started();
        AndroidPlatform.SetActivityMethod("ping", args => "pong " + args[0]);
        Assert.Equal("pong 3", f.Eval("SDK.AndroidHelper.Instance:GameCallJava('ping', 3)"));
        // JavaCallGame delivers directly: the value is read on the next line with no frame in
        // between.
        f.Lua.DoString("SDK.AndroidHelper.Instance:JavaCallGame('alipayResult:ok')");
        Assert.Equal("ok", f.Eval("require('sdk.platform').last.pay"));
        Assert.Equal(true, f.Eval("SDK.AndroidHelper.Instance.dontGetReadPhoneStatePermissions"));
    }
}
