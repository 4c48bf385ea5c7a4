using System.Diagnostics;
using System.Globalization;
using Engine.UI;

namespace Engine.Raylib;

/// <summary>Wall time of each window frame and what it drew, summed up when a counted run ends.</summary>
public sealed class FrameStats
{
    /// <summary>Start-up frames (loading, first uploads) left out of the figures.</summary>
    public const int Warmup = 30;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _last = -1;
    private int _frames;
    private double _sum, _worst;
    private long _meshes, _shadows, _culled, _quads;
    private double _area;
    private int _counted;

    /// <summary>Called as each frame starts (and once after the last): closes the frame before it.</summary>
    public void FrameStart()
    {
        long now = _clock.ElapsedTicks;
        if (_last >= 0)
        {
            _frames++;
            if (_frames > Warmup)
            {
                double ms = (now - _last) * 1000.0 / Stopwatch.Frequency;
                _sum += ms;
                _worst = Math.Max(_worst, ms);
            }
        }
        _last = now;
    }

    public void Count(int meshes, int shadows, int culled, IReadOnlyList<UIDrawBatch> batches)
    {
        if (_frames < Warmup) return;
        _counted++;
        _meshes += meshes;
        _shadows += shadows;
        _culled += culled;
        for (int i = 0; i < batches.Count; i++)
        {
            var v = batches[i].Vertices;
            _quads += v.Count / 6;
            // Pixels covered, triangle by triangle: the fill a software rasteriser pays for.
            for (int t = 0; t + 2 < v.Count; t += 3)
            {
                var a = v[t].Position;
                var b = v[t + 1].Position;
                var c = v[t + 2].Position;
                _area += Math.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5;
            }
        }
    }

    public string Summary()
    {
        int n = Math.Max(0, _frames - Warmup);
        var c = CultureInfo.InvariantCulture;
        if (n == 0) return $"frame times: {_frames} frames, too few to measure after {Warmup} start-up frames";
        int k = Math.Max(1, _counted);
        return string.Format(c, "frame times: {0} frames after {1} start-up frames, mean {2:0.00} ms, worst {3:0.00} ms; " +
            "per frame {4} mesh draws, {5} shadow draws, {6} out of view, {7} UI quads over {8} px",
            n, Warmup, _sum / n, _worst, _meshes / k, _shadows / k, _culled / k, _quads / k, (long)(_area / k));
    }
}
