using System.Text.Json;
using Engine.Audio;
using Quellbase;

namespace BundleTool;

/// <summary>
/// Builds the asset bundles of content/bundles-src into the packaged folder, and generates the demo sounds.
///   build --src DIR --out DIR   one bundle per folder (lower-case folder name + the bundle extension) and the manifest
///   sounds --out DIR            writes the demo WAV clips
/// A folder's optional "bundle.json" names its dependencies and extra files:
///   { "dependencies": ["panels_common"], "include": ["../../sounds/*.wav"] }
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            string? Opt(string name)
            {
                int i = Array.IndexOf(args, "--" + name);
                return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
            }
            switch (args.FirstOrDefault())
            {
                case "build":
                    var written = AssetBundleBuilder.Build(Need(Opt("src"), "--src"), Need(Opt("out"), "--out"));
                    Console.WriteLine($"quell-bundles: {written} bundle file(s) written");
                    return 0;
                case "sounds":
                    DemoSounds.Write(Need(Opt("out"), "--out"));
                    return 0;
                default:
                    Console.Error.WriteLine("usage: quell-bundles build --src DIR --out DIR | sounds --out DIR");
                    return 2;
            }
        }
        catch (Exception e) when (e is IOException or ArgumentException or JsonException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("quell-bundles: " + e.Message);
            return 1;
        }
    }

    private static string Need(string? v, string what) => v ?? throw new ArgumentException(what + " is required");
}

/// <summary>The demo's clips, synthesised so the repository needs no recorded audio.</summary>
public static class DemoSounds
{
    private const int Rate = 22050;

    public static void Write(string outDir)
    {
        Directory.CreateDirectory(outDir);
        Save(outDir, "lobby_bgm", Music());
        Save(outDir, "click", Tone([880f], 0.07f, 0.5f));
        Save(outDir, "confirm", Tone([660f, 990f], 0.16f, 0.45f));
        Save(outDir, "tick", Tone([1320f], 0.03f, 0.3f));
    }

    private static void Save(string dir, string name, float[] s) =>
        File.WriteAllBytes(Path.Combine(dir, name + ".wav"), WavFile.Encode(s.Select(v => (short)Math.Clamp(v * 32767f, -32767f, 32767f)).ToArray(), 1, Rate));

    // Notes one after another, each with a quick attack and an exponential fall.
    private static float[] Tone(float[] notes, float each, float gain)
    {
        int n = (int)(Rate * each);
        var s = new float[n * notes.Length];
        for (int k = 0; k < notes.Length; k++)
            for (int i = 0; i < n; i++)
            {
                float t = (float)i / Rate;
                float env = MathF.Min(1f, i / (Rate * 0.004f)) * MathF.Exp(-t * 6f / each);
                s[k * n + i] = gain * env * (MathF.Sin(2 * MathF.PI * notes[k] * t) + 0.3f * MathF.Sin(4 * MathF.PI * notes[k] * t));
            }
        return s;
    }

    // An eight-second loop of four soft chords (C, A minor, F, G) with a plucked arpeggio on top.
    private static float[] Music()
    {
        float[][] chords = [[261.63f, 329.63f, 392.00f], [220.00f, 261.63f, 329.63f], [174.61f, 220.00f, 261.63f], [196.00f, 246.94f, 293.66f]];
        const float bar = 2f;
        var s = new float[(int)(Rate * bar * chords.Length)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            int c = Math.Min(chords.Length - 1, (int)(t / bar));
            float inBar = t - c * bar;
            float fade = MathF.Min(1f, MathF.Min(inBar, bar - inBar) / 0.05f);
            float pad = 0f;
            foreach (var f in chords[c]) pad += MathF.Sin(2 * MathF.PI * f * 0.5f * t);
            float step = 0.25f;
            int k = (int)(inBar / step);
            float tn = inBar - k * step;
            float note = chords[c][k % 3] * 2f;
            float pluck = MathF.Sin(2 * MathF.PI * note * t) * MathF.Exp(-tn * 14f);
            s[i] = fade * (0.07f * pad + 0.12f * pluck);
        }
        return s;
    }
}
