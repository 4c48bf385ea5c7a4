/*
 * Exercises the particle emitter, the line renderer and the list of renderers a world draws. Each
 * test resets the world first, builds its objects in it, advances it where time matters and reads
 * the public state back. The emitter tests share one helper, and their frame counts are sixtieths
 * of a second, so they can be checked directly against the emitter's duration and lifetime.
 */
using System.Numerics;

namespace Engine.Tests;

public class LooksEffectsTests
{
    private static ParticleEmitter Emitter(bool loop, float duration = 1f, float lifetime = 0.5f)
    {
        var go = new GameObject("fx");
        var pe = new ParticleEmitter { loop = loop, duration = duration, startLifetime = lifetime, emissionRate = 30f };
        go.AddComponent(pe);
        return pe;
    }

    [Fact]
    public void A_one_shot_emitter_plays_for_its_duration_then_ends_when_its_particles_die()
    {
        var w = World.Reset();
        var pe = Emitter(loop: false);
        Assert.True(pe.isPlaying);
        w.Run(30); // 0.5 s
        Assert.True(pe.isEmitting);
        Assert.True(pe.particleCount > 0);
        w.Run(36); // 1.1 s: emission over, last particles still alive
        Assert.False(pe.isEmitting);
        Assert.True(pe.isPlaying);
        // The 106 frames so far are about 1.77 s, beyond the 1.5 s at which the last particle can
        // still be alive.
        w.Run(40); // past duration + lifetime
        Assert.False(pe.isPlaying);
        Assert.False(pe.IsAlive());
        Assert.Equal(0, pe.particleCount);
    }

    [Fact]
    public void A_looping_emitter_keeps_playing_and_bounds_its_particles()
    {
        var w = World.Reset();
        var pe = Emitter(loop: true, duration: 0.5f, lifetime: 2f);
        // At 30 a second and 2 s of life the emitter would hold about 60 particles, so the cap of
        // 25 is what binds. The 5 s run covers ten loops, and time has to wrap within each.
        pe.maxParticles = 25;
        w.Run(300);
        Assert.True(pe.isPlaying);
        Assert.InRange(pe.particleCount, 1, 25);
        Assert.InRange(pe.time, 0f, 0.5f);
    }

    [Fact]
    public void Showing_again_restarts_and_stop_lets_particles_live_out()
    {
        var w = World.Reset();
        var pe = Emitter(loop: false);
        w.Run(90);
        Assert.False(pe.isPlaying);
        pe.gameObject.SetActive(false);
        pe.gameObject.SetActive(true);
        Assert.True(pe.isPlaying);
        Assert.Equal(0f, pe.time);

        w.Run(10);
        int live = pe.particleCount;
        Assert.True(live > 0);
        // Stop ends isPlaying at once, while IsAlive holds until the particles' 0.5 s run out; the
        // 62 frames that follow outlast that.
        pe.Stop();
        Assert.False(pe.isPlaying);
        Assert.True(pe.IsAlive());
        w.Run(2);
        Assert.True(pe.particleCount <= live, "no new particles after Stop");
        w.Run(60);
        Assert.False(pe.IsAlive());

        pe.Play();
        Assert.True(pe.isPlaying);
        pe.Stop(clear: true);
        Assert.Equal(0, pe.particleCount);
    }

    [Fact]
    public void Particles_follow_scaled_time()
    {
        var w = World.Reset();
        var pe = Emitter(loop: false);
        // With time stopped, 120 frames bring neither a particle nor the end of the one-second
        // duration.
        Time.timeScale = 0f;
        w.Run(120);
        Assert.True(pe.isPlaying);
        Assert.Equal(0, pe.particleCount);
    }

    [Fact]
    public void Line_points_grow_shrink_and_ignore_bad_indices()
    {
        World.Reset();
        var go = new GameObject("line");
        go.transform.position = new Vector3(10, 0, 0);
        var lr = go.AddComponent<LineRenderer>();
        lr.positionCount = 2;
        lr.SetPosition(1, new Vector3(0, 0, 5));
        lr.SetPosition(5, Vector3.One); // logged, ignored
        Assert.Equal(new Vector3(0, 0, 5), lr.GetPosition(1));
        Assert.Equal(Vector3.Zero, lr.GetPosition(7));
        Assert.Equal(new[] { Vector3.Zero, new Vector3(0, 0, 5) }, lr.WorldPositions().ToArray());

        // Local points move with the object: (0, 0, 5) plus its position (10, 0, 0) gives (10, 0,
        // 5), whereas the world-space points above ignored that position.
        lr.useWorldSpace = false;
        Assert.Equal(new Vector3(10, 0, 5), lr.WorldPositions().Last());
        lr.positionCount = 1;
        Assert.Single(lr.WorldPositions());
        lr.positionCount = -3;
        Assert.Equal(0, lr.positionCount);
    }

    [Fact]
    public void Renderers_listed_for_drawing_are_the_live_ones_of_the_world()
    {
        var w = World.Reset();
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<LineRenderer>();
        Assert.Equal(new Renderer[] { a, b }, Renderer.AllIn(w));
        Object.Destroy(a.gameObject);
        // Destruction is given one step to take effect before the list is read again.
        w.Step(1f / 60f);
        Assert.Equal(new Renderer[] { b }, Renderer.AllIn(w));
        b.enabled = false;
        Assert.False(b.IsVisible);
        Assert.Empty(Renderer.AllIn(World.Reset()));
    }
}
