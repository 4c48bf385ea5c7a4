/*
 * Turns one subcommand into publishing work, running servers, or both. Main parses the options,
 * loads the settings and lays --root and --port over them, then hands that one settings object to
 * the chosen branch. The publishing branches go through Publisher and end, while the serving ones
 * start their listeners and block in WaitForExit until shutdown disposes them. Demo chains the
 * two, because the version folder must be written and signed before it is served. Expected
 * failures climb to Main and become exit codes, but a game or notice server that cannot start is
 * logged and the other servers carry on.
 */
namespace Servers;

/// <summary>The stand-in servers of the client. Subcommands: resource, game, publish, package, demo.</summary>
public static class Program
{
    private const string Usage = """
        usage: quell-servers <command> [options]
          resource [--root DIR] [--port N]            serve the hot-update files at /zib/ on 127.0.0.1, with the
                                                       game server (GameServerPort) and the notice server (NoticePort)
          game     [--proto FILE]                      only the game server and the notice server
          package  --content DIR --version V           write files.txt and version.txt into a packaged content folder
          publish  --content DIR --version V [--root DIR] [--client-settings FILE]
                                                       build a signed server version folder from a content tree
          demo     --content DIR --package DIR --client-settings FILE [--root DIR] [--port N] [--no-serve]
                                                       package DIR as 1.0.0_base, publish 1.0.1_demo (1.0.1.N_demo
                                                       once content/ changed) with a few changed files, write the
                                                       client settings, then serve
        Credentials and the signing key live in ~/.config/quellbase (servers.json, resource-signing-key.pem).
        """;

    /// <summary>
    /// Publisher.DemoVersion starts at 1.0.1_demo, so the published version always differs from
    /// this packaged one.
    /// </summary>
    public const string DemoPackageVersion = "1.0.0_base";

    /// <summary>
    /// Returns 0 when the command finishes, 1 when an exception of a kind named in the filter ends
    /// it, and 2 with the usage text for a missing or unknown command. Other exceptions are not
    /// caught here.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
        try
        {
            var opts = Options.Parse(args.Skip(1));
            var settings = ServerSettings.Load();
            // Applied after Load, so the command line beats both the environment and servers.json.
            // A bare --root or --port gives null from Get and leaves the loaded value alone.
            if (opts.Get("root") is { } root) settings.ResourceRoot = root;
            if (opts.Get("port") is { } port) settings.ResourcePort = int.Parse(port, System.Globalization.CultureInfo.InvariantCulture);
            switch (args[0])
            {
                case "resource": Serve(settings, opts.Get("proto")); return 0;
                case "game": ServeGame(settings, opts.Get("proto")); return 0;
                case "package": Publisher.Package(opts.Need("content"), opts.Need("version")); return 0;
                case "publish": PublishCmd(settings, opts); return 0;
                case "demo": return Demo(settings, opts);
                default: Console.Error.WriteLine(Usage); return 2;
            }
        }
        catch (Exception e) when (e is ArgumentException or IOException or FormatException or UnauthorizedAccessException
                                      or System.Net.HttpListenerException)
        {
            Console.Error.WriteLine("quell-servers: " + e.Message);
            return 1;
        }
    }

    private static void PublishCmd(ServerSettings settings, Options opts)
    {
        // The key that signs the list also yields the public key given out below, so a client
        // holding that text can check this folder's signature.
        using var key = SigningKey.LoadOrCreate(settings.KeyPath);
        var folder = Publisher.Publish(opts.Need("content"), settings.ResourceRoot, opts.Need("version"), key);
        Console.WriteLine($"published {folder}");
        if (opts.Get("client-settings") is { } cs) settings.WriteClientSettings(cs, SigningKey.PublicKeyText(key));
        Console.WriteLine("public key: " + SigningKey.PublicKeyText(key));
    }

    private static int Demo(ServerSettings settings, Options opts)
    {
        var package = opts.Need("package");
        Publisher.Package(package, DemoPackageVersion);
        var content = opts.Need("content");
        var version = Publisher.DemoVersion(settings.ResourceRoot, content);
        // The block disposes the key before Serve, which does not return until shutdown.
        using (var key = SigningKey.LoadOrCreate(settings.KeyPath))
        {
            // The callback runs on the copied folder before it is signed, so files.txt carries the
            // hashes of the altered files.
            Publisher.Publish(content, settings.ResourceRoot, version, key, folder => Publisher.DemoChanges(folder, version));
            Console.WriteLine($"published {version} (package {DemoPackageVersion})");
            settings.WriteClientSettings(opts.Need("client-settings"), SigningKey.PublicKeyText(key));
        }
        // A bare flag is stored with a null value, so Has is asked here; Get could not tell it
        // from an absent option.
        if (opts.Has("no-serve")) return 0;
        Serve(settings, opts.Get("proto"));
        return 0;
    }

    private static void Serve(ServerSettings settings, string? proto)
    {
        using var server = new ResourceServer(settings.ResourceRoot, settings.ResourceUser, settings.ResourcePassword, settings.ResourcePort);
        // A failure here goes up to Main and ends the command, unlike the two servers below, which
        // come back as null; a using declaration accepts null.
        server.Start();
        // The credentials stay in the settings file; only where to look is printed.
        Console.WriteLine($"resource server on {server.BaseUrl} serving {settings.ResourceRoot}");
        using var game = StartGame(settings, proto);
        using var notice = StartNotice(settings);
        WaitForExit();
    }

    private static void ServeGame(ServerSettings settings, string? proto)
    {
        using var game = StartGame(settings, proto);
        using var notice = StartNotice(settings);
        // With neither server running the wait below would hold a process that serves nothing, so
        // this becomes exit code 1 in Main.
        if (game == null && notice == null) throw new IOException("neither the game server nor the notice server could start");
        WaitForExit();
    }

    /// <summary>The game server, or null (logged) when its port is taken or its protocol file is missing.</summary>
    private static Game.GameServer? StartGame(ServerSettings settings, string? proto)
    {
        try
        {
            var game = new Game.GameServer(Game.GameServer.LoadSchema(proto), settings.GameServerPort);
            // The rules are built on the game before it starts listening. A failure of the listed
            // kinds costs only the endless mode, and the server still starts.
            try { _ = new Game.Endless.EndlessRules(game, Game.Endless.EndlessConfig.Load()); }
            catch (Exception e) when (e is IOException or InvalidDataException or LuaBinding.LuaException)
            {
                Console.Error.WriteLine($"quell-servers: no endless mode: {e.Message}");
            }
            game.Start();
            Console.WriteLine($"game server on 127.0.0.1:{game.Port}");
            return game;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or FormatException or KeyNotFoundException)
        {
            Console.Error.WriteLine($"quell-servers: no game server on port {settings.GameServerPort}: {e.Message}");
            return null;
        }
    }

    private static NoticeServer? StartNotice(ServerSettings settings)
    {
        // The constructor only registers the address; the port is taken in Start, which is why
        // only Start sits in the try.
        var notice = new NoticeServer(settings.NoticePort);
        try
        {
            notice.Start();
            Console.WriteLine($"notice server on http://127.0.0.1:{notice.Port}{NoticeServer.NoticePath}?id=");
            return notice;
        }
        catch (System.Net.HttpListenerException e)
        {
            Console.Error.WriteLine($"quell-servers: no notice server on port {settings.NoticePort}: {e.Message}");
            // The caller receives null and has nothing to dispose, so the listener is released
            // here.
            notice.Dispose();
            return null;
        }
    }

    private static void WaitForExit()
    {
        using var done = new ManualResetEventSlim();
        // Cancelling the default action keeps the process alive after Ctrl+C, so the wait returns
        // and the callers' using declarations can dispose their servers.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => done.Set();
        done.Wait();
    }

    /// <summary>
    /// Holds "--name value" pairs and bare "--name" flags: "--root x --no-serve" gives root = "x"
    /// and no-serve = null. A repeated name keeps its last entry, and names are not checked against
    /// a known list.
    /// </summary>
    private sealed class Options
    {
        private readonly Dictionary<string, string?> _values = new();

        public static Options Parse(IEnumerable<string> args)
        {
            var o = new Options();
            // The option name still waiting for a value; the next argument either fills it or, by
            // starting with "--", shows it was a bare flag.
            string? pending = null;
            foreach (var a in args)
            {
                if (a.StartsWith("--", StringComparison.Ordinal))
                {
                    if (pending != null) o._values[pending] = null;
                    pending = a[2..];
                }
                else if (pending != null) { o._values[pending] = a; pending = null; }
                else throw new ArgumentException($"unexpected argument \"{a}\"");
            }
            // A flag at the very end has no following argument to settle it, so it is stored here.
            if (pending != null) o._values[pending] = null;
            return o;
        }

        public bool Has(string name) => _values.ContainsKey(name);
        public string? Get(string name) => _values.GetValueOrDefault(name);
        /// <summary>
        /// Fails for an absent option and for a bare one alike, since Get returns null for both.
        /// </summary>
        public string Need(string name) => Get(name) ?? throw new ArgumentException($"--{name} is required");
    }
}
