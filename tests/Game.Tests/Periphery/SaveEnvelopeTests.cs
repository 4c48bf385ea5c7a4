/*
 * Tests the envelope that KeyChain puts around saved data: timer, data and a signature made with a
 * per-install key and a key given by the caller. Each test works in its own ConfigDir, where the
 * install key file is kept. Envelopes are altered as parsed JSON or built by hand, then given to
 * Check, while log counts confirm that rejections are reported.
 */
using System.Text.Json.Nodes;
using APP;
using Engine;

namespace Game.Tests.Periphery;

/// <summary>The signed save envelope with its per-install key.</summary>
public sealed class SaveEnvelopeTests : IDisposable
{
    private readonly string config = Directory.CreateTempSubdirectory("quell-keys-").FullName;
    private readonly LogCapture log = new();

    public SaveEnvelopeTests()
    {
        Settings.Reset();
        Settings.Set("ConfigDir", config);
    }

    public void Dispose()
    {
        log.Dispose();
        Settings.Reset();
        Directory.Delete(config, true);
    }

    /// <summary>
    /// Parses and writes the envelope again, which also changes its spelling: the default writer
    /// escapes characters such as 星. An extra member still verifies after this, so the check
    /// depends on the values and not on the text.
    /// </summary>
    private static string Edit(string json, Action<JsonObject> change)
    {
        var o = JsonNode.Parse(json)!.AsObject();
        change(o);
        return o.ToJsonString();
    }

    /// <summary>
    /// Writes the three members by hand to control their order and put white space between the
    /// tokens.
    /// </summary>
    private static string Reordered(string json)
    {
        var o = JsonNode.Parse(json)!.AsObject();
        string Member(string name) => "\"" + name + "\" :\t" + o[name]!.ToJsonString();
        return "{\n  " + Member("data") + " ,\n  " + Member("sign") + ",\n  " + Member("timer") + "\n}";
    }

    public static TheoryData<string, bool> Changes => new()
    {
        { "unchanged", true },
        { "members reordered, with white space", true },
        { "an extra member", true },
        { "one character of data", false },
        { "one character of timer", false },
        { "the signature's case", false },
        { "an empty signature", false },
        { "no signature", false },
        { "data as a number", false },
        { "not an object", false },
        { "not JSON", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void OnlyAnUnchangedEnvelopeVerifies(string change, bool verifies)
    {
        var saved = KeyChain.Envelope("{\"coins\":120,\"name\":\"星野\"}", "player-key")!;
        // "unchanged" takes the default arm. The timer case replaces the first character with "1",
        // so it is a change only while the timer does not begin with that digit; in the data case,
        // 120 coins become 920.
        var text = change switch
        {
            "members reordered, with white space" => Reordered(saved),
            "an extra member" => Edit(saved, o => o["extra"] = 1),
            "one character of data" => Edit(saved, o => o["data"] = o["data"]!.GetValue<string>().Replace("120", "920")),
            "one character of timer" => Edit(saved, o => o["timer"] = "1" + o["timer"]!.GetValue<string>()[1..]),
            "the signature's case" => Edit(saved, o => o["sign"] = o["sign"]!.GetValue<string>().ToUpperInvariant()),
            "an empty signature" => Edit(saved, o => o["sign"] = ""),
            "no signature" => Edit(saved, o => o.Remove("sign")),
            "data as a number" => Edit(saved, o => o["data"] = 5),
            "not an object" => "[1,2]",
            "not JSON" => "{\"timer\":",
            _ => saved,
        };
        Assert.Equal(verifies, KeyChain.Check(text, "player-key"));
        // Every rejected form logs exactly one error, and malformed JSON gives false rather than
        // an exception.
        if (!verifies) Assert.Equal(1, log.Count(LogType.Error, "KeyChain:"));
        Assert.Equal("{\"coins\":120,\"name\":\"星野\"}", KeyChain.GetData(saved));
    }

    [Fact]
    public void TheKeyIsPerInstallOwnerOnlyAndTheScriptKeyCounts()
    {
        var saved = KeyChain.Envelope("progress", "a")!;
        // 64 lower-case hex digits are 32 bytes.
        Assert.Matches("^[0-9a-f]{64}$", JsonNode.Parse(saved)!["sign"]!.GetValue<string>());
        Assert.True(KeyChain.Check(saved, "a"));
        Assert.False(KeyChain.Check(saved, "b"));
        // Leaving the script key out works as long as both calls leave it out.
        Assert.True(KeyChain.Check(KeyChain.Envelope("progress")!));
        var keyFile = Path.Combine(config, SaveKey.FileName);
        // The first Envelope call has already created the key file. Only its owner may read and
        // write it; Windows has no such file modes to ask for.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

        // the same envelope on another install does not verify
        var other = Directory.CreateTempSubdirectory("quell-keys-").FullName;
        try
        {
            // A change of ConfigDir takes effect at the next check, so the other directory's key
            // is used. Switching back verifies again, which shows that the first key was kept.
            Settings.Set("ConfigDir", other);
            Assert.False(KeyChain.Check(saved, "a"));
            Settings.Set("ConfigDir", config);
            Assert.True(KeyChain.Check(saved, "a"));
        }
        finally { Directory.Delete(other, true); }
    }

    [Fact]
    public void AnOldFormEnvelopeIsRejectedAndNothingIsRewritten()
    {
        var old = new KeyChain { timer = "2024/5/1 10:07:00", data = "old save", sign = "k" };
        // RealSign reads the sign field as its key, so the field holds "k" on the way in and is
        // then replaced by the result.
        old.sign = KeyChain.RealSign(old);
        var text = $"{{\"timer\":\"{old.timer}\",\"sign\":\"{old.sign}\",\"data\":\"old save\"}}";
        Assert.False(KeyChain.Check(text, "k"));
        Assert.Equal(1, log.Count(LogType.Error, "old form"));
        // GetData only extracts the text and does not verify it, so callers need Check before they
        // rely on the content.
        Assert.Equal("old save", KeyChain.GetData(text));
        // The well-known MD5 test value for "abc", written as upper-case pairs with dashes.
        Assert.Equal("90-01-50-98-3C-D2-4F-B0-D6-96-3F-7D-28-E1-7F-72", KeyChain.GetStrMd5("abc"));
    }

    [Fact]
    public void ABrokenKeyFileIsReportedAndKept()
    {
        var keyFile = Path.Combine(config, SaveKey.FileName);
        // With an unreadable key file nothing can be signed or verified: Envelope gives null and
        // Check gives false.
        File.WriteAllText(keyFile, "not a key");
        Assert.Null(KeyChain.Envelope("x", "k"));
        Assert.False(KeyChain.Check("{\"timer\":\"\",\"sign\":\"" + new string('0', 64) + "\",\"data\":\"\"}", "k"));
        Assert.True(log.Count(LogType.Error, "cannot be read") >= 1);
        // The file is not replaced by a new key, under which saves signed with the earlier one
        // would no longer verify.
        Assert.Equal("not a key", File.ReadAllText(keyFile));
    }
}
