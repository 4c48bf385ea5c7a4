/*
 * Runs pooled skeleton effects on content the tests write themselves: a skeleton with two
 * animations and two effect templates go into a temporary folder, which becomes the content folder
 * before the pools are set up. The tests take an effect from PoolManager, advance the world frame
 * by frame and read activeSelf to see whether the effect has gone back. Disposal resets the static
 * content path and the resource cache, which would otherwise outlive the test object.
 */
using System.Numerics;
using APP;
using Engine;
using Engine.Skeleton;
using Game.Tests.Battle;

namespace Game.Tests;

/// <summary>A one-shot skeleton effect hands itself back to its pool when "animation" has played.</summary>
public class UnitsSkeletonEffectTests : BattleTestBase
{
    private const string Path = "Prefabs/Particle/hero/2/skeletonHit";
    private readonly string _content = Directory.CreateTempSubdirectory("content").FullName;

    public UnitsSkeletonEffectTests()
    {
        Write("skeletons/hit.json", """
            { "parts": [ { "name": "flash" } ],
              "animations": [ { "name": "animation", "duration": 0.5, "keys": [ { "part": "flash", "time": 0.5, "alpha": 0 } ] },
                              { "name": "idle", "duration": 1 } ] }
            """);
        Write("templates/" + Path + ".json", """
            { "name": "skeletonHit", "components": [
                { "type": "SkeletonGraphic", "fields": { "skeletonDataPath": "skeletons/hit.json" } },
                { "type": "AutoDestorySkeleton" } ] }
            """);
        // This SkeletonGraphic gets no skeletonDataPath, so there is no "animation" to play and
        // the effect cannot wait for its end.
        Write("templates/Prefabs/Particle/broken.json", """
            { "name": "broken", "components": [ { "type": "SkeletonGraphic" }, { "type": "AutoDestorySkeleton" } ] }
            """);
        // The path changes before the cache is dropped, so that templates loaded from an earlier
        // content folder are not used in place of these.
        Paths.ContentDir = _content;
        Resources.UnloadAll();
        PoolManager.Init();
    }

    private void Write(string relative, string text)
    {
        // Path alone means the string constant of this class, so the framework class needs its
        // full name.
        var file = System.IO.Path.Combine(_content, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public override void Dispose()
    {
        Paths.ContentDir = "";
        Resources.UnloadAll();
        Directory.Delete(_content, true);
        base.Dispose();
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    [Fact]
    public void The_effect_returns_when_its_animation_completes_and_plays_from_the_start_when_reused()
    {
        var fx = PoolManager.Get(Path, Vector3.Zero, null, true)!;
        var auto = fx.GetComponent<AutoDestorySkeleton>()!;
        var skeleton = fx.GetComponent<SkeletonGraphic>()!;
        Assert.Equal(Path, auto.particleName);
        Assert.Same(skeleton, auto.skeletonAnimation);

        Frames(2);
        var first = skeleton.AnimationState.GetCurrent(0)!;
        Assert.Equal(("animation", false), (first.Animation.name, first.Loop));
        Frames(26); // about 0.45 s of the 0.5 s animation
        Assert.True(fx.activeSelf);
        Frames(6);
        Assert.False(fx.activeSelf);

        skeleton.AnimationState.SetAnimation(0, "idle", true); // whatever played last, a reuse starts afresh
        Assert.Same(fx, PoolManager.Get(Path, Vector3.One, null, true));
        var again = skeleton.AnimationState.GetCurrent(0)!;
        Assert.True(fx.activeSelf);
        Assert.Equal(("animation", 0f), (again.Animation.name, again.TrackTime));
        // 34 frames equal the 2 + 26 + 6 of the first round: one whole play, counted from time 0
        // again.
        Frames(34);
        Assert.False(fx.activeSelf);
        Assert.Same(fx, PoolManager.Get(Path, Vector3.Zero, null, true)); // given back once, not twice
    }

    [Fact]
    public void An_effect_without_its_animation_is_logged_and_given_back_at_once()
    {
        using var logs = new Battle.LogCapture();
        var fx = PoolManager.Get("Prefabs/Particle/broken", Vector3.Zero, null, true)!;
        Frames(2);
        Assert.False(fx.activeSelf);
        Assert.Contains(logs.Errors, e => e.Contains("\"animation\"", StringComparison.Ordinal));
    }
}
