namespace APP;

/// <summary>The four endless items, shared by the drop balls.</summary>
public enum EndlessItemType
{
    poison = 1,
    boomerang = 2,
    frozen = 3,
    treat = 4,
}
