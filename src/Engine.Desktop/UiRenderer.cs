using Engine.Ui;
using Rect = Engine.Runtime.Rect;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Engine.Runtime.Color;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Engine.Desktop;

/// <summary>
/// Draws the UI's draw list with one sprite batch: quads as textured rectangles, text runs through
/// FontStashSharp. The grey shader is done here: grey texture copies and a grey tint (the tint's
/// luminance times the brightness), so a greyed graphic has equal red, green and blue. A command with a clip
/// is drawn through the device's scissor rectangle; the batch is flushed only where the clip changes.
/// Emboldened runs are drawn a second time a little to the right.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly SpriteBatch _batch;
    private readonly TextureStore _textures;
    private readonly FontStore _fonts = new();
    private readonly GraphicsDevice _device;
    // A state is bound to the first device that uses it, so each renderer has its own: a window opened after
    // another in the same process draws clipped content too.
    private readonly RasterizerState _scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    public UiRenderer(GraphicsDevice device)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _textures = new TextureStore(device);
    }

    internal SpriteBatch Batch => _batch;

    /// <summary>The font system the renderer draws a font name with (used by the benchmark's raw peer).</summary>
    public FontStashSharp.FontSystem FontFor(string name) => _fonts.Get(name);

    public void Draw(UiDrawList list)
    {
        Rect? clip = null;
        Begin(clip);
        var commands = list.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Clip != clip)
            {
                _batch.End();
                clip = c.Clip;
                Begin(clip);
            }
            if (c.Kind == DrawKind.Quad) DrawQuad(c);
            else DrawText(c);
        }
        _batch.End();
    }

    private void Begin(Rect? clip)
    {
        if (clip is { } r)
        {
            var x0 = (int)MathF.Round(r.x);
            var y0 = (int)MathF.Round(r.y);
            _device.ScissorRectangle = new Rectangle(x0, y0, Math.Max(0, (int)MathF.Round(r.xMax) - x0), Math.Max(0, (int)MathF.Round(r.yMax) - y0));
        }
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, clip is null ? RasterizerState.CullNone : _scissored);
    }

    private void DrawQuad(in DrawCommand c)
    {
        var tex = _textures.Get(c.Texture, c.State.Gray);
        var w = tex.Width;
        var h = tex.Height;
        var src = new Rectangle(
            (int)MathF.Round(c.Uv.x * w), (int)MathF.Round(c.Uv.y * h),
            Math.Max(1, (int)MathF.Round(c.Uv.width * w)), Math.Max(1, (int)MathF.Round(c.Uv.height * h)));
        var scale = new Vector2(c.Rect.width / src.Width, c.Rect.height / src.Height);
        _batch.Draw(tex, new Vector2(c.Rect.x, c.Rect.y), src, Tint(c.Color, c.State), 0f, Vector2.Zero, scale, SpriteEffects.None, 0f);
    }

    private void DrawText(in DrawCommand c)
    {
        var font = _fonts.Get(c.FontName!).GetFont(c.FontSize);
        var at = new Vector2(c.Rect.x, c.Rect.y);
        var scale = new Vector2(c.Scale.x, c.Scale.y);
        var tint = Tint(c.Color, c.State);
        font.DrawText(_batch, c.Text!, at, tint, 0f, Vector2.Zero, scale);
        // A font without a bold face: the glyphs again, shifted by about a twentieth of the size.
        if (c.Embolden) font.DrawText(_batch, c.Text!, at + new Vector2(EmboldenOffset(c.FontSize * c.Scale.x), 0), tint, 0f, Vector2.Zero, scale);
    }

    internal static float EmboldenOffset(float pixelSize) => Math.Max(1f, MathF.Round(pixelSize / 20f));

    /// <summary>The colour as the sprite batch wants it (premultiplied), grey when the state asks for it.</summary>
    internal static XnaColor Tint(EngineColor c, RenderState state)
    {
        float r = c.r, g = c.g, b = c.b;
        if (state.Gray)
        {
            var l = Math.Clamp((0.299f * r + 0.587f * g + 0.114f * b) * state.Brightness, 0f, 1f);
            r = g = b = l;
        }
        var a = Math.Clamp(c.a, 0f, 1f);
        return new XnaColor(Math.Clamp(r, 0f, 1f) * a, Math.Clamp(g, 0f, 1f) * a, Math.Clamp(b, 0f, 1f) * a, a);
    }

    public void Dispose()
    {
        _fonts.Dispose();
        _textures.Dispose();
        _batch.Dispose();
        _scissored.Dispose();
    }
}
