/*
 * Runs the resource server over real HTTP and inspects what publishing leaves on disk. xUnit
 * builds a new instance for every test, so each one starts with its own fixture, in which the
 * constructor has already published 1.0.1_demo. Some tests send requests and judge the answers;
 * the others read the published folder, its signature and the key file directly. Dispose then
 * closes the client before the fixture.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Servers;

namespace Game.Tests;

/// <summary>The resource-server stand-in and its publish tool.</summary>
[Collection("Update")]
public class UpdateServerTests : IDisposable
{
    private readonly UpdateFixture f = new();
    private readonly HttpClient http = new();

    public UpdateServerTests() => f.PublishChanged("1.0.1_demo");

    public void Dispose()
    {
        http.Dispose();
        f.Dispose();
    }

    /// <summary>
    /// The path is appended to a base address that already ends in a slash, so it must not start
    /// with one. A null password leaves the header out altogether, which differs from sending a
    /// wrong one.
    /// </summary>
    private HttpRequestMessage Request(HttpMethod method, string path, string? password = UpdateFixture.Password)
    {
        var req = new HttpRequestMessage(method, f.Server.BaseUrl + path);
        if (password != null)
            req.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.ASCII.GetBytes("vomb:" + password)));
        return req;
    }

    [Fact]
    public async Task Head_answers_the_size_and_get_the_bytes_with_the_right_credentials_only()
    {
        // HEAD carries no body, so the size has to come from the Content-Length header. The v
        // query must not affect which file is found.
        using var head = await http.SendAsync(Request(HttpMethod.Head, "1_0_1_demo/bundles/ui.bundle?v=20260727100705"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(new FileInfo(Path.Combine(f.VersionFolder("1.0.1_demo"), "bundles/ui.bundle")).Length, head.Content.Headers.ContentLength);

        using var get = await http.SendAsync(Request(HttpMethod.Get, "version.txt"));
        Assert.Equal("1.0.1_demo", await get.Content.ReadAsStringAsync());

        foreach (var pw in new[] { null, "wrongpw1" })
        {
            using var denied = await http.SendAsync(Request(HttpMethod.Get, "version.txt", pw));
            Assert.Equal(HttpStatusCode.Unauthorized, denied.StatusCode);
        }
    }

    [Theory]
    [InlineData("/zib/../data/version.txt")]
    [InlineData("/zib/%2e%2e/package/version.txt")]
    [InlineData("/zib/1_0_1_demo/..%2f..%2fpackage/version.txt")]
    public async Task Requests_cannot_leave_the_served_folder(string rawPath)
    {
        File.WriteAllText(Path.Combine(f.Root, "secret.txt"), "secret");
        // A raw socket is needed because HttpClient's Uri collapses dot segments before sending,
        // and the server would then never see these paths.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, f.Server.Port);
        var stream = tcp.GetStream();
        // The right credentials go along so that a refusal is due to the path and not to a 401.
        var auth = Convert.ToBase64String(Encoding.ASCII.GetBytes("vomb:" + UpdateFixture.Password));
        // Connection: close makes the server end the stream, without which ReadToEndAsync would
        // keep waiting.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {rawPath} HTTP/1.1\r\nHost: 127.0.0.1\r\nAuthorization: Basic {auth}\r\nConnection: close\r\n\r\n"));
        var answer = await new StreamReader(stream).ReadToEndAsync();
        Assert.DoesNotContain(" 200 ", answer.Split('\n')[0]);
    }

    [Fact]
    public void Published_lists_are_signed_and_the_demo_version_moves_only_when_content_changes()
    {
        var folder = f.VersionFolder("1.0.1_demo");
        var list = File.ReadAllBytes(Path.Combine(folder, "files.txt"));
        var signature = File.ReadAllText(Path.Combine(folder, "files.txt.sig"));
        // Verify reports a bad signature by throwing, so returning is the success.
        Quellbase.ListSignature.Verify(list, signature, SigningKey.PublicKeyText(f.Key), "1.0.1_demo");
        // The signature names its version and holds for that version only.
        Assert.StartsWith("1.0.1_demo\n", signature);
        Assert.Throws<Quellbase.UpdateException>(() => Quellbase.ListSignature.Verify(list, signature, SigningKey.PublicKeyText(f.Key), "1.0.2_demo"));
        // Renaming the version inside the signature file does not help either, because the
        // signature no longer matches the new name.
        Assert.Throws<Quellbase.UpdateException>(() => Quellbase.ListSignature.Verify(list,
            signature.Replace("1.0.1_demo", "1.0.2_demo"), SigningKey.PublicKeyText(f.Key), "1.0.2_demo"));
        // Listed paths are relative to the version folder, and the hash of the file on disk must
        // equal the listed one.
        Assert.All(Quellbase.FileList.Parse(Encoding.UTF8.GetString(list)),
            e => Assert.Equal(e.Md5, Quellbase.FileHash.Md5File(Path.Combine(folder, e.Path))));

        var root = Path.Combine(f.Root, "demo");
        Assert.Equal("1.0.1_demo", Publisher.DemoVersion(root, f.Package));
        Assert.Equal("1.0.1_demo", Publisher.DemoVersion(root, f.Package));
        UpdateFixture.Write(f.Package, "lua/panels/lobby.lua", "return { edited = true }\n");
        Assert.Equal("1.0.1.1_demo", Publisher.DemoVersion(root, f.Package));
        Assert.Equal("1.0.1.1_demo", Publisher.DemoVersion(root, f.Package));
    }

    [Fact]
    public void The_changed_bundle_is_still_a_bundle_with_the_same_entries()
    {
        var changed = Path.Combine(f.VersionFolder("1.0.1_demo"), "bundles/ui.bundle");
        var original = Path.Combine(f.Package, "bundles/ui.bundle");
        // The bytes must differ, or the hash would stay the same and clients would have no reason
        // to fetch the bundle.
        Assert.NotEqual(Publisher.Md5Hex(File.ReadAllBytes(original)), Publisher.Md5Hex(File.ReadAllBytes(changed)));
        using var a = System.IO.Compression.ZipFile.OpenRead(original);
        using var b = System.IO.Compression.ZipFile.OpenRead(changed);
        // Equal names and checksums in the same order show that the contents are untouched; the
        // version sits in the zip comment instead.
        Assert.Equal(a.Entries.Select(e => (e.FullName, e.Crc32)), b.Entries.Select(e => (e.FullName, e.Crc32)));
        Assert.Equal("1.0.1_demo", b.Comment);
    }

    [Fact]
    public void Signing_key_is_made_once_and_kept_owner_only()
    {
        var path = Path.Combine(f.Root, "cfg", "key.pem");
        string first;
        using (var k = SigningKey.LoadOrCreate(path)) first = SigningKey.PublicKeyText(k);
        // The second call has to read the stored file, since a newly made key would have another
        // public key.
        using (var again = SigningKey.LoadOrCreate(path)) Assert.Equal(first, SigningKey.PublicKeyText(again));
        // The mode must be exactly read and write for the owner. Windows is left out because
        // GetUnixFileMode is not supported there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}
