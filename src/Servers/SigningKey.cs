using System.Security.Cryptography;

namespace Servers;

/// <summary>
/// The key that signs each version's "files.txt". The private half lives in the user's config directory,
/// never in the repository; clients get the public half through their settings.
/// </summary>
public static class SigningKey
{
    public const string SignatureSuffix = ".sig";

    /// <summary>Load the PEM key at path, creating a fresh P-256 key there (owner-only) on first use.</summary>
    public static ECDsa LoadOrCreate(string path)
    {
        var key = ECDsa.Create();
        if (File.Exists(path))
        {
            key.ImportFromPem(File.ReadAllText(path));
            return key;
        }
        key.GenerateKey(ECCurve.NamedCurves.nistP256);
        PrivateFile.Write(path, key.ExportPkcs8PrivateKeyPem());
        return key;
    }

    /// <summary>The public key as Base64 of its SubjectPublicKeyInfo, the form the client settings hold.</summary>
    public static string PublicKeyText(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>Detached signature text: Base64 of the IEEE P1363 ECDSA signature over SHA-256 of the bytes.</summary>
    public static string Sign(ECDsa key, byte[] data) =>
        Convert.ToBase64String(key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
}
