/*
 * CreateSurvivalScience picks an effect by these kinds once no special code has matched.
 */
namespace APP;

/// <summary>Science kinds of survival battles.</summary>
public static class SciSurivalType
{
    public const string single = "1";
    public const string Class = "2";
    public const string upgrade = "3";
    public const string baseAtb = "4";
    public const string lowAtb = "5";
}
