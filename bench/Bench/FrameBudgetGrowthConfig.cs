namespace Bench;

/// <summary>The frame-budget config with the growth from one size to the next beside it.</summary>
public sealed class FrameBudgetGrowthConfig : FrameBudgetConfig
{
    public FrameBudgetGrowthConfig() : base(growth: true) { }
}
