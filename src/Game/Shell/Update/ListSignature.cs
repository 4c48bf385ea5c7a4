using System.Security.Cryptography;

namespace Quellbase;

/// <summary>
/// The detached signature beside each version's "files.txt" ("files.txt.sig"): the version text on its first
/// line, then Base64 of an ECDSA P-256 signature (IEEE P1363 form) over SHA-256 of the version, a line feed and
/// the list's bytes. The public key (Base64 SubjectPublicKeyInfo) comes from the settings. Downloaded scripts
/// are code, so no entry is used before this passes, and the signed version must be the one the server
/// advertises, so an old list cannot come back under a newer number.
/// </summary>
public static class ListSignature
{
    public const string Suffix = ".sig";

    public static void Verify(byte[] list, string signatureText, string publicKey, string version)
    {
        if (string.IsNullOrWhiteSpace(publicKey)) throw new UpdateException("未配置更新签名公钥(ResourcePublicKey)");
        var lines = signatureText.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length != 2) throw new UpdateException("文件列表签名无效", "the signature file is not a version and a signature");
        if (lines[0] != UpdateVersion.Clean(version))
            throw new UpdateException("文件列表签名的版本与服务器版本不符", $"signed {Shorten(lines[0])}, advertised {Shorten(version)}");
        byte[] sig, spki;
        try
        {
            sig = Convert.FromBase64String(lines[1]);
            spki = Convert.FromBase64String(publicKey.Trim());
        }
        catch (FormatException) { throw new UpdateException("文件列表签名无效"); }
        using var key = ECDsa.Create();
        try { key.ImportSubjectPublicKeyInfo(spki, out _); }
        catch (CryptographicException) { throw new UpdateException("更新签名公钥无效(ResourcePublicKey)"); }
        byte[] signed = [.. System.Text.Encoding.UTF8.GetBytes(lines[0] + "\n"), .. list];
        if (!key.VerifyData(signed, sig, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            throw new UpdateException("文件列表签名无效");
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}

/// <summary>MD5 of files as lower-case hex, the form "files.txt" lists.</summary>
public static class FileHash
{
    public static string Md5File(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            return Convert.ToHexStringLower(MD5.HashData(f));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UpdateException("md5file() fail", "md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>Whether the file exists and its MD5 is the given one.</summary>
    public static bool Matches(string path, string md5) => File.Exists(path) && Md5File(path) == md5;
}
