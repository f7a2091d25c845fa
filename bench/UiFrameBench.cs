/*
 * Builds one grid of images and labels twice, as engine UI objects and as plain coordinate arrays,
 * and times drawing each to the same off-screen target. Setup creates the window, the objects, the
 * target and the raw drawing resources, then calls both benchmarks once. Toolkit_frame advances
 * the engine and hands its draw list to the window's renderer, while Raw_spritebatch_frame walks
 * the arrays. Positions, sizes, colour and font size appear in both paths, so a change to one has
 * to be made in the other.
 */
using BenchmarkDotNet.Attributes;
using Engine.Desktop;
using Engine.Runtime;
using Engine.Ui;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Bench;

/// <summary>
/// CPU time of one frame of a screen with 200 labels and 200 images in the window host (needs a display;
/// bench/run uses Xvfb), against drawing the same rectangles and strings with raw SpriteBatch and
/// FontStashSharp calls. The ratio is the UI toolkit's overhead: layout, draw list and the engine frame.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    private const int Count = 200;
    private DesktopHost? _window;
    private RenderTarget2D? _target;
    private SpriteBatch? _batch;
    private XnaTexture? _white;
    private DynamicSpriteFont? _font;
    private readonly (float X, float Y, string Text)[] _labels = new (float, float, string)[Count];
    private readonly (float X, float Y)[] _images = new (float, float)[Count];

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _window = new DesktopHost();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < Count; i++)
        {
            // Ten columns by twenty rows: index 37 gives x = 7 * 128 = 896 and, by integer
            // division, y = 3 * 36 = 108. The last cell ends at 1272 by 716, inside the 1280 by
            // 720 target.
            var (x, y) = (i % 10 * 128f, i / 10 * 36f);
            _images[i] = (x, y);
            _labels[i] = (x + 4, y + 8, "Label " + i);
            var image = Add<Image>(canvas.transform, "Image" + i, x, y, 120, 32);
            image.color = new Color(0.2f, 0.3f, 0.5f);
            var label = Add<Text>(canvas.transform, "Label" + i, x + 4, y + 8, 116, 24);
            label.text = _labels[i].Text;
            label.fontSize = 18;
        }
        _window.RunOneFrame();
        var device = _window.GraphicsDevice;
        _target = new RenderTarget2D(device, 1280, 720);
        _batch = new SpriteBatch(device);
        _white = new XnaTexture(device, 1, 1);
        _white.SetData(new[] { XnaColor.White });
        // Taking the font from the window's own renderer, at the labels' size of 18, keeps the
        // text comparable between the two benchmarks.
        _font = _window.Renderer.FontFor(FontLibrary.DefaultName).GetFont(18);
        // Glyphs rasterised and layouts cached before measuring, for both.
        Toolkit_frame();
        Raw_spritebatch_frame();
    }

    private static T Add<T>(Transform parent, string name, float x, float y, float w, float h) where T : Component
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        RectLayout.Place(go.transform, x, y, w, h);
        return go.AddComponent<T>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The batch, texture and target belong to the window's graphics device, so they are
        // released before the window.
        _white?.Dispose();
        _batch?.Dispose();
        _target?.Dispose();
        _window?.Dispose();
    }

    [Benchmark]
    public void Toolkit_frame()
    {
        // A fixed step of a sixtieth of a second is passed however long the frame really takes, so
        // engine time advances equally in each call.
        EngineLoop.Instance.RunFrame(1.0 / 60);
        var device = _window!.GraphicsDevice;
        device.SetRenderTarget(_target);
        device.Clear(XnaColor.Black);
        _window.Renderer.Draw(UiRuntime.DrawList);
        device.SetRenderTarget(null);
    }

    [Benchmark(Baseline = true)]
    public void Raw_spritebatch_frame()
    {
        var device = _window!.GraphicsDevice;
        device.SetRenderTarget(_target);
        device.Clear(XnaColor.Black);
        // Deferred mode draws in call order, which keeps each label above its image; sorting by
        // texture could put the rectangles over the text.
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        var tint = new XnaColor(0.2f, 0.3f, 0.5f);
        for (var i = 0; i < Count; i++)
        {
            var (x, y) = _images[i];
            // The texture is a single white pixel, so a scale of 120 by 32 gives the rectangle its
            // size in pixels and the tint gives its colour.
            _batch.Draw(_white, new XnaVector2(x, y), null, tint, 0f, XnaVector2.Zero, new XnaVector2(120, 32), SpriteEffects.None, 0f);
            var (lx, ly, text) = _labels[i];
            _font!.DrawText(_batch, text, new XnaVector2(lx, ly), XnaColor.White);
        }
        _batch.End();
        device.SetRenderTarget(null);
    }
}
