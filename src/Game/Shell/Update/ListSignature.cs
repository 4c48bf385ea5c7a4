using System.Security.Cryptography;

namespace Quellbase;

/// <summary>
/// The detached signature beside each version's "files.txt" ("files.txt.sig"): Base64 of an ECDSA P-256
/// signature (IEEE P1363 form) over SHA-256 of the list's bytes. The public key (Base64 SubjectPublicKeyInfo)
/// comes from the settings. Downloaded scripts are code, so no entry is used before this passes.
/// </summary>
public static class ListSignature
{
    public const string Suffix = ".sig";

    public static void Verify(byte[] list, string signatureText, string publicKey)
    {
        if (string.IsNullOrWhiteSpace(publicKey)) throw new UpdateException("未配置更新签名公钥(ResourcePublicKey)");
        byte[] sig, spki;
        try
        {
            sig = Convert.FromBase64String(signatureText.Trim());
            spki = Convert.FromBase64String(publicKey.Trim());
        }
        catch (FormatException) { throw new UpdateException("文件列表签名无效"); }
        using var key = ECDsa.Create();
        try { key.ImportSubjectPublicKeyInfo(spki, out _); }
        catch (CryptographicException) { throw new UpdateException("更新签名公钥无效(ResourcePublicKey)"); }
        if (!key.VerifyData(list, sig, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            throw new UpdateException("文件列表签名无效");
    }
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
            throw new UpdateException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>Whether the file exists and its MD5 is the given one.</summary>
    public static bool Matches(string path, string md5) => File.Exists(path) && Md5File(path) == md5;
}
