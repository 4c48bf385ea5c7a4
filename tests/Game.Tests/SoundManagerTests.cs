/*
 * Checks how the sound manager finds clips, keeps music running, applies volumes and cleans up
 * after effects. Four of the tests start from WithMusic, which builds the bundles and lets the
 * manager start. The volume test makes its own bare world so that it can act before the first
 * frame, and the wave theory needs no world. Time is moved on through Frame, at 60 frames per
 * second, so the expected play positions and clip ends follow from frame counts.
 */
using Engine;
using Engine.Audio;
using Quellbase;

namespace Game.Tests;

/// <summary>Music and effects from the "music_" bundles, played silently without a device.</summary>
public class SoundManagerTests
{
    /// <summary>
    /// A new array is zero-filled, so this is silence, mono at 22050 samples per second: 0.1 s
    /// gives 2205 samples.
    /// </summary>
    private static byte[] Wav(float seconds) => WavFile.Encode(new short[(int)(22050 * seconds)], 1, 22050);

    /// <summary>
    /// The two bundles hold a "theme" of different length, 1 s and 3 s, so a test can tell from the
    /// length which one was loaded. Bundles and manifest are in place before Initialize, and the
    /// frame comes last.
    /// </summary>
    private static PanelWorld WithMusic()
    {
        var w = new PanelWorld();
        w.Bundle("music_lobby", ("theme.wav", Wav(1f)), ("battle.wav", Wav(2f)), ("click.wav", Wav(0.1f)));
        w.Bundle("music_other", ("theme.wav", Wav(3f)));
        w.Manifest(("music_lobby", []), ("music_other", []));
        w.Resources.Initialize();
        w.Frame(); // the manager starts
        return w;
    }

    [Fact]
    public void A_request_for_a_missing_clip_or_bundle_is_logged_plays_nothing_and_is_tried_again_next_time()
    {
        using var w = WithMusic();
        var s = w.Sounds;

        // Both calls for "nope" log their own warning, which gives the count of 2 below: the first
        // failure is not remembered as an answer.
        s.PlaySound2D("lobby", "nope");
        s.PlayBacksound("nobundle", "theme");
        s.PlaySound3D("lobby", "nope", 1, 2, 3);
        w.Frame();

        Assert.Equal(0, s.SoundSource!.oneShotCount);
        Assert.False(s.BgmSource!.isPlaying);
        Assert.Null(s.BgmSource.clip);
        Assert.Null(s.Get("nope"));
        Assert.Equal(2, w.Log.Count(LogType.Warning, "no clip 'nope' in bundle music_lobby"));
        Assert.True(w.Log.Has("cannot load bundle 'music_nobundle'"));

        s.PlaySound2D("lobby", "click"); // and the manager goes on working
        Assert.Equal(1, s.SoundSource.oneShotCount);
    }

    [Fact]
    public void The_same_music_is_not_restarted_another_switches_and_loops_and_clips_are_cached_by_name_alone()
    {
        using var w = WithMusic();
        var bgm = w.Sounds.BgmSource!;
        w.Sounds.PlayBacksound("lobby", "theme");
        // 30 frames are 0.5 s; a restart by the second call would put the time back to 0.
        w.Frame(30);
        w.Sounds.PlayBacksound("lobby", "theme");
        Assert.InRange(bgm.time, 0.45f, 0.55f); // went on, no restart

        // 70 frames in all are about 1.17 s, so the one-second clip stands near 0.17 s in its
        // second round.
        w.Frame(40); // past the one-second clip: it loops
        Assert.True(bgm.isPlaying);
        Assert.InRange(bgm.time, 0.1f, 0.25f);

        w.Sounds.PlayBacksound("lobby", "battle");
        Assert.Equal(("battle", 0f, true), (bgm.clip!.name, bgm.time, bgm.loop));

        // The length tells the source: 1 s is the lobby's clip, while a fresh load from
        // music_other would give 3 s.
        w.Sounds.PlaySound2D("other", "theme"); // "theme" is cached from music_lobby
        Assert.Equal(1f, w.Sounds.Get("theme")!.length, 3);
    }

    [Fact]
    public void Volumes_set_before_start_apply_at_start_and_plays_before_start_are_ignored()
    {
        using var w = new PanelWorld();
        var sm = new GameObject("Sound").AddComponent<SoundManager>();
        // The sources do not exist yet, so the manager has to keep 0.2 until its start. The music
        // volume is not touched and comes out at 0.5.
        sm.ChangeSoundVolume(0.2f);
        sm.PlaySound2D("lobby", "click");
        Assert.False(sm.IsStarted);
        w.Frame();

        Assert.Equal(0.2f, sm.SoundSource!.volume);
        Assert.Equal(0.5f, sm.BgmSource!.volume);
        Assert.Equal(["bgmListener", "soundListener"], sm.transform.Children.Select(c => c.gameObject.name));
        Assert.Equal(0, sm.SoundSource.oneShotCount);
    }

    [Fact]
    public void A_loop_on_an_object_is_not_restarted_but_takes_the_current_volume_and_an_object_without_a_source_is_left_alone()
    {
        using var w = WithMusic();
        var engine = new GameObject("Engine");
        var src = engine.AddComponent<AudioSource>();
        w.Sounds.PlayLoopSound(engine, "lobby", "battle");
        // 20 frames are about 0.33 s of the two-second clip, so a time above 0.3 after the second
        // call shows that the loop went on.
        w.Frame(20);
        w.Sounds.ChangeSoundVolume(0.8f);
        w.Sounds.PlayLoopSound(engine, "lobby", "battle");

        Assert.Equal(0.8f, src.volume);
        Assert.True(src.time > 0.3f);
        var bare = new GameObject("Bare");
        w.Sounds.PlayLoopSound(bare, "lobby", "battle");
        Assert.Null(bare.GetComponent<AudioSource>());
    }

    [Fact]
    public void A_positional_effect_plays_on_a_temporary_object_that_goes_when_the_clip_ends_and_one_shots_overlap()
    {
        using var w = WithMusic();
        w.Sounds.PlaySound3D("lobby", "click", 1, 2, 3);
        w.Sounds.PlaySound2D("lobby", "click");
        w.Sounds.PlaySound2D("lobby", "click");
        // The positional effect has its own object and source, which is why the shared source
        // counts two one-shots and not three.
        var temp = GameObject.Find("One shot audio")!;
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), temp.transform.position);
        Assert.Equal(0.5f, temp.GetComponent<AudioSource>()!.volume);
        Assert.Equal(2, w.Sounds.SoundSource!.oneShotCount);

        w.Frame(12); // 0.2 s: past the 0.1 s clip
        Assert.True(temp.IsDestroyed);
        Assert.Equal(0, w.Sounds.SoundSource.oneShotCount);
    }

    /// <summary>
    /// The first case is too short for a header; the second has the RIFF and WAVE marks but ends
    /// before any chunk.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void A_file_that_is_no_PCM_wave_is_refused_with_a_clear_error(byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("bad", bytes));
        Assert.StartsWith("bad: ", e.Message);
    }
}
