/*
 * Shows the render rate and the game rate as text, each averaged over the last Rate frames. Update
 * measures the time since the previous frame on the real clock and on the scaled game clock, and
 * feeds each into its own ring through GetAverage. Ring, position and sum belong together and must
 * only be changed by that method.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace Debuger;

/// <summary>The console's frame-rate line: moving averages of the real and the game frame times.</summary>
public class UIForceRenderRate : Text
{
    public int Rate = 50;
    /// <summary>
    /// Zero until the first Update, which therefore only records the clocks.
    /// </summary>
    private float lastRealtime;
    private float lastTime;
    private readonly List<float> realtimeDeltas = new();
    private readonly List<float> timeDeltas = new();
    private int realtimeDeltaPos;
    private int timeDeltaPos;
    private float realtimeDeltasSum;
    private float timeDeltasSum;

    protected override void Update()
    {
        float r = Time.realtimeSinceStartup;
        float g = Time.time;
        if (g > 0 && lastRealtime > 0)
        {
            float a = GetAverage(realtimeDeltas, ref realtimeDeltaPos, ref realtimeDeltasSum, r - lastRealtime, Rate);
            float b = GetAverage(timeDeltas, ref timeDeltaPos, ref timeDeltasSum, g - lastTime, Rate);
            // A paused game (time scale 0) has no game rate to show.
            if (a > 0 && b > 0)
                text = "Render FPS: " + Format(1 / a, "0.0") + " (" + Format(a * 1000, "0.0ms") + ")\nGame FPS: "
                    + Format(1 / b, "0.0") + " (" + Format(b * 1000, "0.0ms") + ")";
        }
        // Recorded on every frame, also when no text was written, so the next difference spans one
        // frame.
        lastRealtime = r;
        lastTime = g;
    }

    private static string Format(float v, string pattern) => v.ToString(pattern, CultureInfo.InvariantCulture);

    /// <summary>The mean of the last <paramref name="count"/> values, or −1 while fewer have arrived.</summary>
    public static float GetAverage(List<float> ring, ref int position, ref float sum, float value, int count)
    {
        int n = Math.Max(1, count);
        // While filling, each call returns −1, including the one that adds the last missing value.
        // If the count was raised, the ring is first rotated to start at position: [5,3,4] at
        // position 1 becomes [3,4,5].
        if (ring.Count < n)
        {
            if (position != 0 && ring.Count > 0)
            {
                int p = position % ring.Count;
                var rotated = ring.Skip(p).Concat(ring.Take(p)).ToList();
                ring.Clear();
                ring.AddRange(rotated);
            }
            position = 0;
            ring.Add(value);
            sum += value;
            return -1;
        }
        // After the count was lowered, values leave the ring and the sum together, so the sum
        // still matches what remains.
        while (ring.Count > n)
        {
            if (position >= ring.Count) position = 0;
            sum -= ring[position];
            ring.RemoveAt(position);
            if (position >= n) position = 0;
        }
        if (position >= n) position = 0;
        // Swaps one value instead of adding all up: ring [1,2,3] with sum 6, position 0 and new
        // value 4 gives sum 9 and mean 3.
        sum = sum - ring[position] + value;
        ring[position] = value;
        position = (position + 1) % n;
        return sum / n;
    }
}
