/*
 * Tests the sound decisions by handing them their inputs: card lists, addresses and a file check
 * come in as arguments, so those cases do not depend on the machine. The last test instead
 * replaces the static probe and listens to the static log event, which is why it restores both in
 * its finally block and runs in the collection that forbids parallel tests.
 */
using Engine;
using Engine.Raylib;

namespace EndToEnd.Tests;

/// <summary>Whether the game opens a sound device: only where there is something to play to.</summary>
[Collection(BattleCollection.Name)]
public sealed class AudioDeviceTests
{
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("--- no soundcards ---\n", false)]
    [InlineData(" 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n                      HDA Intel PCH at 0xf7f10000 irq 32\n", true)]
    [InlineData("  1 [Device         ]: USB-Audio - USB Audio Device\n", true)]
    public void A_card_counts_only_when_the_kernel_lists_one(string? cards, bool listed) =>
        Assert.Equal(listed, AudioDevice.ListsACard(cards));

    /// <summary>
    /// The lambda stands in for the file system and knows one path at most, so the second and third
    /// rows differ only in which socket exists. An address of two spaces counts as no address.
    /// </summary>
    [Theory]
    [InlineData("unix:/run/pulse/native", null, "", true)]
    [InlineData(null, "/run/user/1000", "/run/user/1000/pulse/native", true)]
    [InlineData(null, "/run/user/1000", "/run/user/1000/pipewire-0", true)]
    [InlineData(null, "/run/user/1000", "", false)]
    [InlineData("  ", null, "", false)]
    public void A_sound_server_counts_by_its_address_or_socket(string? pulse, string? runtime, string present, bool found) =>
        Assert.Equal(found, AudioDevice.HasSoundServer(pulse, runtime, p => p == present));

    [Fact]
    public void Without_sound_output_no_device_is_opened_and_sounds_stay_silent()
    {
        var probe = AudioDevice.Probe;
        AudioDevice.Probe = () => false;
        var logs = new List<string>();
        void OnLog(string text, string stack, LogType type) => logs.Add(text);
        Debug.LogMessageReceived += OnLog;
        try
        {
            AudioDevice.Open();
            Assert.False(AudioDevice.IsReady);
            Assert.False(Raylib_cs.Raylib.IsAudioDeviceReady());
            Assert.Contains(logs, l => l.Contains("sound is off"));
            // The clip has 441 samples at 44100 Hz, or 10 ms, so the null from Play cannot be put
            // down to a clip without samples.
            var clip = new Engine.Audio.AudioClip("tone", new short[441], 1, 44100);
            Assert.Null(new AudioRaylib().Play(clip, 1f, 0f));
        }
        finally
        {
            Debug.LogMessageReceived -= OnLog;
            AudioDevice.Close();
            AudioDevice.Probe = probe;
        }
    }
}
