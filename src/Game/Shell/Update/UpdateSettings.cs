using System.Globalization;

namespace Quellbase;

/// <summary>
/// What the hot update needs from the configuration. Credentials have no built-in password: it comes from
/// the settings file or the environment, and it is never logged or shown.
/// </summary>
public sealed class UpdateSettings
{
    public string DataDir { get; init; } = "";
    public string PackageDir { get; init; } = "";
    public string ResourceHost { get; init; } = "127.0.0.1";
    public int ResourcePort { get; init; } = 8083;
    public string ResourceUser { get; init; } = "vomb";
    public string ResourcePassword { get; init; } = "";
    public string ResourcePublicKey { get; init; } = "";

    /// <summary>The resource server's base address, "/zib/" on the configured host and port.</summary>
    public string WebUrl => $"http://{ResourceHost}:{ResourcePort.ToString(CultureInfo.InvariantCulture)}/zib/";

    /// <summary>The Basic authorization value (RFC 7617), or null when no password is configured.</summary>
    public string? Credentials => ResourcePassword.Length == 0 ? null
        : "Basic " + Convert.ToBase64String(System.Text.Encoding.ASCII.GetBytes(ResourceUser + ":" + ResourcePassword));

    public override string ToString() => $"UpdateSettings(data={DataDir}, server={WebUrl}, user={ResourceUser})";

    /// <summary>The configured settings (the shell's settings file and QUELL_&lt;KEY&gt; variables).</summary>
    public static UpdateSettings Load()
    {
        return new UpdateSettings
        {
            DataDir = Util.DataPath,
            PackageDir = Util.AppContentPath(),
            ResourceHost = ShellSettings.ResourceHost,
            ResourcePort = ShellSettings.ResourcePort,
            ResourceUser = ShellSettings.Get("ResourceUser") ?? "vomb",
            ResourcePassword = ShellSettings.Get("ResourcePassword") ?? "",
            ResourcePublicKey = ShellSettings.Get("ResourcePublicKey") ?? "",
        };
    }
}
