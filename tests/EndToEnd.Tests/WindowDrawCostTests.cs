/*
 * Runs the real window host over a small scene and checks the counters in the "frame times:" line
 * that the run logs. Each test builds the scene with SceneWithThreeInViewAndTwoBehind, hands it to
 * RunAndReadStats and matches text in the returned line. The world and the log event are shared
 * static state, so both are put back in finally blocks.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;

namespace EndToEnd.Tests;

/// <summary>What the window leaves undrawn (meshes out of view, the scene under a full-screen panel) and the
/// frame-time line a counted run ends with.</summary>
[Collection(BattleCollection.Name)]
public sealed class WindowDrawCostTests
{
    private static string RunAndReadStats(World world, int frames)
    {
        var lines = new List<string>();
        // The lock keeps the list intact if a message is logged from another thread.
        void OnLog(string text, string stack, LogType type) { lock (lines) lines.Add(text); }
        Debug.LogMessageReceived += OnLog;
        try { Assert.Equal(0, new RaylibHost(world, new HostOptions { Frames = frames }).Run()); }
        finally { Debug.LogMessageReceived -= OnLog; }
        // Assert.Single fails on no such line as well as on two.
        return Assert.Single(lines, l => l.StartsWith("frame times:"));
    }

    private static World SceneWithThreeInViewAndTwoBehind()
    {
        // The reset comes first because the new objects join the current world.
        var world = World.Reset();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 10f, -13f);
        cam.transform.eulerAngles = new Vector3(34f, 0f, 0f);
        cam.AddComponent<Camera>().fieldOfView = 50f;
        new GameObject("Sun").AddComponent<Light>();
        for (int i = 0; i < 3; i++) new GameObject("seen" + i).AddComponent<MeshRenderer>().transform.position = new Vector3(i * 2 - 2, 0.5f, 0f);
        // Far behind the camera: outside its view and outside the sun's square over what it looks at.
        for (int i = 0; i < 2; i++) new GameObject("behind" + i).AddComponent<MeshRenderer>().transform.position = new Vector3(i * 3, 0.5f, -400f);
        return world;
    }

    [WindowFact]
    public void Meshes_out_of_view_are_left_out_of_both_passes_and_the_run_logs_its_frame_times()
    {
        var world = SceneWithThreeInViewAndTwoBehind();
        try
        {
            // The warm-up frames are added on top, so exactly 20 are left to be measured.
            var stats = RunAndReadStats(world, FrameStats.Warmup + 20);
            Assert.Contains("20 frames after", stats);
            Assert.Matches(@"mean \d+\.\d\d ms, worst \d+\.\d\d ms", stats);
            // Each of the two hidden meshes is skipped once in the mesh pass and once in the
            // shadow pass: 2 x 2 = 4.
            Assert.Contains("3 mesh draws, 3 shadow draws, 4 out of view", stats);
        }
        finally { World.Reset(); }
    }

    [WindowFact]
    public void A_full_screen_opaque_panel_spares_the_scene_behind_it()
    {
        var world = SceneWithThreeInViewAndTwoBehind();
        try
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var panel = new GameObject("Panel");
            panel.transform.SetParent(canvas.transform, false);
            var rt = panel.AddComponent<RectTransform>();
            // Anchors at 0 and 1 with no extra size stretch the panel over its whole parent.
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            rt.sizeDelta = Vector2.Zero;
            // Alpha 1 makes the panel opaque, the condition for skipping the scene.
            panel.AddComponent<Image>().color = new Color(0.1f, 0.1f, 0.2f, 1f);
            var stats = RunAndReadStats(world, FrameStats.Warmup + 5);
            Assert.Contains("0 mesh draws, 0 shadow draws", stats);
        }
        finally { World.Reset(); }
    }
}
