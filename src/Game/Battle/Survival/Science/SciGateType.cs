namespace APP;

/// <summary>Science kinds of gate battles.</summary>
public static class SciGateType
{
    public const string single = "1";
    public const string all = "2";
    public const string extraLevel = "3";
}
