/*
 * Builds one canvas and 500 tweens in a headless host, then times two things against that shared
 * state: a rebuild of the ui alone, and a whole host step. Setup runs once, so neither measurement
 * includes creating objects, and both see the same screen however many times they run.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;

namespace Zembrook.Bench.Ui;

/// <summary>
/// The ui's per-frame work on a busy screen: a HUD-like canvas with a 40-row scrolling list (panel, icon, rich label
/// each), a popup with a slider and buttons; and a frame that also advances 500 tweens. Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private HeadlessHost _host = null!;
    private UiSystem _ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var canvas = UiKit.CreateCanvas();
        UiKit.Image("Background", canvas.Transform, Color.Gray).RectTransform.Stretch();
        var list = UiKit.ScrollView("List", canvas.Transform, new Vector2(960, 1400), Color.White);
        for (int i = 0; i < 40; i++)
        {
            var row = UiKit.Panel($"Row {i}", list.Content!.Transform, new Vector2(0, 140), Color.White);
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 140;
            UiKit.Image("Coin", row.Transform, Color.White, "coin").RectTransform.Place(new Vector2(0, 0.5f), new Vector2(100, 100), new Vector2(80, 0));
            // The colour tag gives each label markup to handle as well as text: row 2 reads "Level
            // 3" followed by a coloured "+100".
            var label = UiKit.Label("Label", row.Transform, $"Level {i + 1} <color=#fef45e>+{i * 50}</color>", 48, Color.White, TextAnchor.MiddleLeft);
            label.RectTransform.Stretch();
        }
        var popup = UiKit.Panel("Popup", canvas.Transform, new Vector2(860, 640), Color.White);
        UiKit.Slider("Volume", popup.Transform, new Vector2(600, 40), Color.Gray, Color.White).Value = 0.4f;
        UiKit.TextButton("Ok", popup.Transform, "OK", new Vector2(300, 120), Color.Green);
        for (int i = 0; i < 500; i++)
        {
            var t = new GameObject($"T{i}").Transform;
            // Endless loops keep the 500 tweens running however many frames are measured; finite
            // ones would end and leave later frames with less work.
            t.ScaleTo(2f, 1f).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        }
        _ui = UiSystem.Current;
        // A few frames run first, so that first-time work stays out of the measurements.
        _host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int RebuildCanvas()
    {
        _ui.Rebuild();
        // The returned count gives the benchmark a result that depends on the rebuild.
        return _ui.DrawList.VertexCount;
    }

    [Benchmark]
    public long FrameWithTweens()
    {
        _host.Step();
        return _host.Frame;
    }
}
