using System.Globalization;
using System.Text.RegularExpressions;
using LuaBinding;
using static APP.LuaChunk;

namespace APP;

// The relays of the Android side's results. Outside texts (tokens, payment results) go into the chunk only as
// escaped string literals; the permission and failure codes are numbers when they read as one.
public static partial class GameCallLua
{
    public static void ClosePermissionWindow(string v) => Notify(Dispatch + "'close_permission_window', " + Code(v) + ")");

    public static void LoginSuccess(string token) => Notify("_G.http_helper:one_key_login(" + Text(token) + ")");

    public static void LoginFail(string code) => Notify("_G.tips_helper:show_login_fail_tips(" + Code(code) + ")");

    public static void AlipayResult(string result) => Notify("_G.pay_helper:get_result_alipay(" + Text(result) + ")");

    private static string Code(string v) =>
        DecimalCode().IsMatch(v ?? "") && double.TryParse(v, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var d)
            ? LuaLiteral.Number(d)
            : Text(v);

    [GeneratedRegex(@"^-?[0-9]{1,15}(\.[0-9]{1,15})?$")]
    private static partial Regex DecimalCode();
}
