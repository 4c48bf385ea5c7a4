namespace APP;

/// <summary>The kinds of timed effects of a survival battle.</summary>
public enum BuffType
{
    frozen = 1,
    dizzy = 2,
    poisoning = 3,
    treatment = 4,
    burning = 5,
}
