using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// The signed save envelope: {"timer":…,"sign":…,"data":…}. The signature is an HMAC-SHA256, keyed with the
/// per-install key kept with the preferences, over the canonical envelope text with the caller's key in "sign";
/// it is compared in fixed time. Envelopes of the old form (a 16-character MD5 prefix) and changed ones are
/// rejected with an error; nothing here writes or deletes a save, so a rejected one stays as it was.
/// </summary>
[LuaExpose("APP")]
public class KeyChain
{
    /// <summary>Setting: the key used when the scripts pass none.</summary>
    public const string DefaultKeySetting = "KeyChainDefaultKey";
    private const int OldSignLength = 16;

    public string timer = "";
    public string sign = "";
    public string data = "";

    /// <summary>Signs the data and passes the envelope's text to the callback.</summary>
    public static void Save(string data, LuaFunction? callback = null, string? key = null)
    {
        var text = Envelope(data, key);
        if (text != null) callback?.Run(text);
    }

    /// <summary>The envelope text of the data, or null (logged) when there is no install key to sign with.</summary>
    [LuaHide]
    public static string? Envelope(string? data, string? key = null)
    {
        var k = new KeyChain { timer = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), data = data ?? "" };
        var signature = Signature(k, KeyOrDefault(key));
        if (signature == null) return null;
        k.sign = signature;
        return Canonical(k);
    }

    /// <summary>Whether the envelope's signature matches its content under the key.</summary>
    public static bool Check(string json, string? key = null)
    {
        var k = Read(json);
        if (k == null)
        {
            Debug.LogError("KeyChain: the save is not an envelope (a JSON object of texts); rejected");
            return false;
        }
        if (k.sign.Length == OldSignLength)
        {
            Debug.LogError("KeyChain: the save is signed in the old form, which is no longer trusted; rejected and left as it is");
            return false;
        }
        var expected = Signature(k, KeyOrDefault(key));
        if (expected == null) return false;
        if (CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(k.sign), Encoding.ASCII.GetBytes(expected))) return true;
        Debug.LogError("KeyChain: the save's signature does not match its content (it was changed, or signed elsewhere); rejected and left as it is");
        return false;
    }

    public static string? GetData(string json) => Read(json)?.data;

    /// <summary>The MD5 digest of the text's UTF-8 bytes as upper-case byte pairs joined by "-".</summary>
    public static string GetStrMd5(string str) => BitConverter.ToString(MD5.HashData(Encoding.UTF8.GetBytes(str ?? "")));

    /// <summary>The old form's signature: the first 16 characters of the digest of the canonical text.</summary>
    [LuaHide]
    public static string RealSign(KeyChain k) => GetStrMd5(Canonical(k))[..OldSignLength];

    private static string? Signature(KeyChain k, string key)
    {
        var installKey = SaveKey.Get();
        if (installKey == null) return null;
        var text = Canonical(new KeyChain { timer = k.timer, sign = key, data = k.data });
        return Convert.ToHexStringLower(HMACSHA256.HashData(installKey, Encoding.UTF8.GetBytes(text)));
    }

    private static string KeyOrDefault(string? key) => string.IsNullOrEmpty(key) ? Settings.GetString(DefaultKeySetting, "q") : key;

    /// <summary>The three members in order, JSON strings written by a JSON writer, no white space.</summary>
    private static string Canonical(KeyChain k)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("timer", k.timer ?? "");
            w.WriteString("sign", k.sign ?? "");
            w.WriteString("data", k.data ?? "");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static KeyChain? Read(string? json)
    {
        if (string.IsNullOrEmpty(json) || json.Length > 16 * 1024 * 1024) return null;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var k = new KeyChain();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name is not ("timer" or "sign" or "data")) continue;
                if (p.Value.ValueKind != JsonValueKind.String) return null;
                var v = p.Value.GetString()!;
                switch (p.Name)
                {
                    case "timer": k.timer = v; break;
                    case "sign": k.sign = v; break;
                    default: k.data = v; break;
                }
            }
            return k;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
