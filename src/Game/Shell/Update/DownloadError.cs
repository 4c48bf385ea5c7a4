namespace Quellbase;

/// <summary>Why a transfer ended without its file.</summary>
public sealed record DownloadError(string File, string Message);
