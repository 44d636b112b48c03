/*
 * Times RenderPass on a hand-built scene, without the game running. Setup makes a camera, a grid
 * of sprites and a canvas of labels, lays them out and renders once, so first-render work stays
 * out of the figures. Both benchmarks then render that same scene through the same pass; one first
 * gives each label a new text, so the gap between them is the cost of changed labels.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fendal.Engine;

namespace Fendal.Benchmarks;

/// <summary>
/// Building and submitting one frame of 500 world sprites and 200 text labels to a sink that only counts, with the
/// labels unchanged since the last frame (the steady state of the board), and with every label changing.
/// </summary>
[MemoryDiagnoser]
public class RenderFrameBenchmarks
{
    private readonly CountingSink m_Sink = new();
    private readonly List<Text> m_Labels = [];
    /// <summary>
    /// Neighbouring entries must differ, the last and first included, or EveryLabelChanges would
    /// assign some labels the text they already have.
    /// </summary>
    private readonly string[] m_Values = ["1.23K", "<color=#ff4200>45.6M</color> 金币", "7.89B", "999"];
    private Scene m_Scene = null!;
    private RenderPass m_Pass = null!;
    private int m_Frame;

    [GlobalSetup]
    public void Setup()
    {
        m_Scene = new Scene("bench");
        var camera = m_Scene.AddRoot(new SceneObject("Main Camera") { Tag = "MainCamera" });
        camera.AddComponent(new Camera());
        var texture = new Texture("atlas", 256, 256, new byte[256 * 256 * 4]);
        // Ten 20-pixel squares side by side; the last ends at x = 200, inside the 256-pixel
        // texture.
        var sprites = Enumerable.Range(0, 10).Select(i => new Sprite("s" + i, texture, new PixelRect(i * 20, 0, 20, 20))).ToArray();
        var board = m_Scene.AddRoot(new SceneObject("Board"));
        for (var i = 0; i < 500; i++)
        {
            var obj = new SceneObject("animal" + i);
            board.AddChild(obj);
            // 25 columns by 20 rows: sprite 499 is in column 24, row 19, at about (4.6, 7.2).
            obj.Transform.LocalPosition = new Vector3((i % 25) * 0.4f - 5f, (i / 25) * 0.8f - 8f, 0);
            obj.AddComponent(new SpriteRenderer { Sprite = sprites[i % sprites.Length], SortingOrder = i % 5 });
        }

        var ui = m_Scene.AddRoot(new SceneObject("UI", isUI: true));
        ui.AddComponent(new CanvasScaler());
        var canvas = new SceneObject("Form", isUI: true);
        ui.AddChild(canvas);
        canvas.AddComponent(new Canvas { SortingOrder = 100 });
        canvas.RectTransform!.StretchToParent();
        for (var i = 0; i < 200; i++)
        {
            var obj = new SceneObject("label" + i, isUI: true);
            canvas.AddChild(obj);
            obj.RectTransform!.AnchoredPosition = new Vector2((i % 10) * 100 - 500, (i / 10) * 90 - 900);
            obj.RectTransform.SizeDelta = new Vector2(100, 60);
            m_Labels.Add(obj.AddComponent(new Text { Value = m_Values[i % m_Values.Length], FontSize = 30, OutlineColor = i % 2 == 0 ? Color.Black : null }));
        }

        // Layout runs once, at the same 540 by 960 size that the renders use.
        ScreenLayout.Update(m_Scene, 540, 960, 0f, new GameRandom(1));
        m_Pass = new RenderPass(ApproximateTextMeasurer.Instance);
        m_Pass.Render(m_Scene, 540, 960, m_Sink);
    }

    [Benchmark(Baseline = true)]
    public int UnchangedFrame()
    {
        m_Pass.Render(m_Scene, 540, 960, m_Sink);
        return m_Sink.Count;
    }

    [Benchmark]
    public int EveryLabelChanges()
    {
        m_Frame++;
        for (var i = 0; i < m_Labels.Count; i++)
        {
            // Moves each label one entry on: label 3 shows "999", then "1.23K" when m_Frame is 1.
            m_Labels[i].Value = m_Values[(i + m_Frame) % m_Values.Length];
        }

        m_Pass.Render(m_Scene, 540, 960, m_Sink);
        return m_Sink.Count;
    }
}
