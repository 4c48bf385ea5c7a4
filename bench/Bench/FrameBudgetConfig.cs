using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Bench;

/// <summary>The short job of the frame benches, with each result as a share of the 16.7 ms frame budget.</summary>
public class FrameBudgetConfig : ManualConfig
{
    public FrameBudgetConfig() : this(growth: false) { }

    protected FrameBudgetConfig(bool growth)
    {
        AddJob(Job.ShortRun.WithWarmupCount(3).WithIterationCount(8).WithLaunchCount(1));
        AddColumn(new BudgetShareColumn());
        if (growth) AddColumn(new GrowthColumn());
    }
}
