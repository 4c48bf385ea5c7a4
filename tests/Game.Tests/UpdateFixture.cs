using System.Security.Cryptography;
using System.Text;
using Engine;
using Quellbase;
using Servers;
using TestSupport;

namespace Game.Tests;

/// <summary>
/// A package, a resource server on a free loopback port and a data directory, all in one temp folder,
/// plus a runner that drives the update routines on a fresh world with a real download worker.
/// </summary>
public sealed class UpdateFixture : IDisposable
{
    public const string PackageVersion = "1.0.0_base";
    public const string Password = "pw7k2m9q";

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "quell-update-" + Guid.NewGuid().ToString("N"));
    public string Package => Path.Combine(Root, "package");
    public string Zib => Path.Combine(Root, "zib");
    public string Data => Path.Combine(Root, "data");
    public ECDsa Key { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    public ResourceServer Server { get; private set; }
    public UpdateSettings Settings { get; set; }
    public List<(string Name, object? Body)> Sent { get; } = new();

    public UpdateFixture()
    {
        Directory.CreateDirectory(Package);
        Write(Package, "lua/Main.lua", "function Main(root) _G.root = root end\n"
            + "_G.patch = { set_active = function(a, b, c) _G.patched = a + b + c end }\n");
        Write(Package, "lua/bases/base.lua", "return {}\n");
        Write(Package, "lua/panels/lobby.lua", "return { name = 'lobby' }\n");
        // A bundle is a zip; random bytes keep it large enough to stop a transfer half-way.
        var bytes = new byte[300_000];
        new Random(5).NextBytes(bytes);
        Directory.CreateDirectory(Path.Combine(Package, "bundles"));
        using (var zip = System.IO.Compression.ZipFile.Open(Path.Combine(Package, "bundles/ui.bundle"), System.IO.Compression.ZipArchiveMode.Create))
        using (var entry = zip.CreateEntry("Panel.bin", System.IO.Compression.CompressionLevel.NoCompression).Open())
            entry.Write(bytes);
        Publisher.Package(Package, PackageVersion);
        Server = StartServer(ResourceServer.FreePort());
        Settings = SettingsFor(Server.Port, Password);
    }

    public ResourceServer StartServer(int port)
    {
        var s = new ResourceServer(Zib, "vomb", Password, port);
        s.Start();
        return s;
    }

    public UpdateSettings SettingsFor(int port, string password) => new()
    {
        DataDir = Data,
        PackageDir = Package,
        ResourceHost = "127.0.0.1",
        ResourcePort = port,
        ResourceUser = "vomb",
        ResourcePassword = password,
        ResourcePublicKey = SigningKey.PublicKeyText(Key),
    };

    public static void Write(string dir, string rel, string text)
    {
        var path = Path.Combine(dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Publish the package's files as version, with a few scripts and the bundle changed.</summary>
    public string PublishChanged(string version) =>
        Publisher.Publish(Package, Zib, version, Key, folder => Publisher.DemoChanges(folder, version));

    public string VersionFolder(string version) => Path.Combine(Zib, Publisher.FolderName(version));

    /// <summary>One start of the client: the chain runs until it ends, fails, or the worker is killed.</summary>
    public UpdateFlow Run(long? stopAtByte = null, bool confirm = true)
    {
        Sent.Clear();
        var world = World.Reset();
        using var worker = new DownloadWorker(Settings, world.Post) { StopAtByte = stopAtByte };
        worker.Start();
        UpdateFlow flow = null!;
        flow = new UpdateFlow(Settings, (name, body) =>
        {
            Sent.Add((name, body));
            if (name == UpdateFlow.UpdateSize && confirm) flow.waitUpdate = false;
        }, (url, file, limit) =>
        {
            var ev = new ThreadEvent { Key = DownloadWorker.UpdateDownload };
            ev.evParams.Add(url);
            ev.evParams.Add(file);
            ev.evParams.Add(limit);
            worker.AddEvent(ev, flow.OnThreadCompleted);
        });
        world.StartRoutine(flow.CheckExtractResource());
        StateWait.StepUntil(world, () => !flow.Running || worker.Killed);
        Assert.False(flow.Running && !worker.Killed, "the update neither ended nor failed");
        return flow;
    }

    public List<string> Texts(string name) => Sent.Where(s => s.Name == name).Select(s => s.Body?.ToString() ?? "").ToList();

    /// <summary>The data directory holds exactly the set its lists name: every listed file with its MD5.</summary>
    public void AssertConsistent(string expectedVersion)
    {
        Assert.Equal(expectedVersion, File.ReadAllText(Path.Combine(Data, "version.txt")));
        foreach (var e in FileList.Parse(File.ReadAllText(Path.Combine(Data, "files.txt"))))
            Assert.Equal(e.Md5, FileHash.Md5File(Path.Combine(Data, e.Path)));
    }

    public string DataPath(string rel) => Path.Combine(Data, rel);

    public string DataText(string rel) => File.ReadAllText(Path.Combine(Data, rel), Encoding.UTF8);

    public void Dispose()
    {
        Server.Dispose();
        Key.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
