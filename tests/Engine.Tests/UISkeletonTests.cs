/*
 * Checks two animated graphics, a skeleton driven by named animations and a one-shot particle
 * system, by running the world for a set number of frames of fixed length. Elapsed time is frames
 * times step, and the expected poses, completions and particle counts follow from it. The skeleton
 * tests share the JSON data, which NewSkeleton loads onto a centred graphic.
 */
using System.Numerics;
using Engine;
using Engine.Skeleton;
using Engine.UI;
using static Engine.Tests.UITestKit;

namespace Engine.Tests;

public class UISkeletonTests
{
    /// <summary>
    /// Part order matters: the tests read body as parts[0] and arm as parts[1]. The arm turns 90
    /// degrees in one second, and the body's hop has a single key at its end.
    /// </summary>
    private const string Json = """
    {
      "skins": { "default": "", "red": "" },
      "parts": [ { "name": "body", "size": [20, 40] }, { "name": "arm", "size": [10, 10], "position": [15, 0] } ],
      "animations": [
        { "name": "wave", "duration": 1, "keys": [
          { "part": "arm", "time": 0, "rotation": 0 }, { "part": "arm", "time": 1, "rotation": 90 } ] },
        { "name": "hop", "duration": 0.5, "keys": [ { "part": "body", "time": 0.5, "offset": [0, 10] } ] }
      ]
    }
    """;

    private static SkeletonGraphic NewSkeleton(World world)
    {
        var canvas = NewCanvas();
        var sk = With<SkeletonGraphic>(Centered(canvas, "hero", Vector2.Zero, new(100, 100)));
        sk.SetData(SkeletonData.FromJson(Json));
        return sk;
    }

    [Fact]
    public void Named_animations_loop_report_completion_and_pose_their_parts()
    {
        var world = World.Reset();
        var sk = NewSkeleton(world);
        var entry = sk.AnimationState.SetAnimation(0, "wave", loop: true);
        int completions = 0;
        entry.Complete += _ => completions++;
        world.Run(2, 0.25f);
        // Two frames of 0.25 s reach 0.5 s, halfway between 0 and 90 degrees.
        Assert.Equal(45f, sk.PoseOf(sk.SkeletonData!.parts[1]).Rotation, 3);
        world.Run(8, 0.25f);
        // Ten frames make 2.5 s, so the one-second loop has ended twice.
        Assert.Equal(2, completions);

        // Uses track 1, leaving the wave on track 0 in place.
        var hop = sk.AnimationState.SetAnimation(1, "hop", loop: false);
        int hops = 0;
        hop.Complete += _ => hops++;
        world.Run(6, 0.25f);
        Assert.Equal(1, hops);
        // 1.5 s is well past the 0.5 s duration: a finished animation that does not loop holds its
        // last key.
        Assert.Equal(new Vector2(0, 10), sk.PoseOf(sk.SkeletonData!.parts[0]).Offset);
        sk.Rebuild();
        // Two parts with one quad each.
        Assert.Equal(8, sk.Mesh.currentVertCount);
    }

    [Fact]
    public void Time_scale_zero_holds_the_first_pose_and_unknown_names_throw()
    {
        var world = World.Reset();
        var sk = NewSkeleton(world);
        sk.AnimationState.SetAnimation(0, "wave", loop: false);
        sk.AnimationState.TimeScale = 0;
        world.Run(10, 0.25f);
        // 2.5 s pass in the world, yet the track must not advance.
        Assert.Equal(0f, sk.AnimationState.GetCurrent(0)!.TrackTime);
        sk.SetSkin("red");
        Assert.Equal("red", sk.SkinName);
        Assert.Throws<ArgumentException>(() => sk.AnimationState.SetAnimation(0, "fly", true));
        Assert.Throws<ArgumentException>(() => sk.SetSkin("blue"));
    }

    [Fact]
    public void Ui_particles_emit_age_and_stop_after_a_one_shot_cycle()
    {
        var world = World.Reset();
        var canvas = NewCanvas();
        var ps = With<UIParticleSystem>(Centered(canvas, "sparks", Vector2.Zero, new(50, 50)));
        ps.loop = false;
        ps.duration = 0.5f;
        ps.emissionRate = 20;
        ps.burst = 3;
        ps.startLifetime = 0.5f;
        ps.Play();
        world.Run(3, 0.1f);
        // 0.3 s at 20 per second is about 6 on top of the burst of 3. The bound asks for 5,
        // leaving room for rounding, and the 0.5 s lifetime means none has expired.
        Assert.True(ps.particleCount >= 3 + 5);
        // Drawn quads have six vertices, as two triangles; dividing by 6 and multiplying by 4
        // turns them into mesh vertices. The sum covers the whole screen, so nothing else may be
        // drawn in this test.
        Assert.Equal(ps.particleCount * 4, UIDraw.Collect(1280, 720).Sum(b => b.Vertices.Count) / 6 * 4);
        world.Run(20, 0.1f);
        // Emission ends at 0.5 s and the last particle 0.5 s later, well within the 2 s added
        // here.
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }
}
