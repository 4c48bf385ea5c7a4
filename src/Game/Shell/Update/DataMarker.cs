namespace Quellbase;

/// <summary>
/// The file the first extraction writes into the data directory, so a later extraction knows the folder is
/// the game's own. Without it nothing in the folder is deleted: a data directory setting may point anywhere.
/// </summary>
public static class DataMarker
{
    public const string FileName = ".quellbase-data";

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    public static bool IsOurs(string dataDir) => File.Exists(PathIn(dataDir));

    public static void Write(string dataDir) =>
        File.WriteAllText(PathIn(dataDir), "This folder holds Quellbase's installed resources.\n");
}
