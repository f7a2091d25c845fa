using Engine.Runtime;

namespace Engine.Ui;

/// <summary>
/// Sprites by name. The built-in ones are white shapes drawn here (so a fresh machine needs no art) and
/// take their colour from the graphic: "UI/White", "UI/Panel" and "UI/Button" (rounded, sliced; the button
/// is shaded top to bottom), "UI/Frame" (rounded outline), "UI/Pill" (fully rounded ends), "UI/Circle",
/// "UI/Glow", "UI/Shadow" (soft, sliced), "UI/Check", "UI/ArrowDown" and "UI/Gradient" (vertical).
/// Other names are sprites registered in code or PNG files among the built-in resources.
/// </summary>
public static class SpriteLibrary
{
    private static readonly Dictionary<string, Sprite?> Cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<Sprite>> BuiltIn = new(StringComparer.Ordinal)
    {
        ["UI/White"] = () => Make("UI/White", 4, 4, Border.zero, (_, _) => 1f),
        ["UI/Panel"] = () => Make("UI/Panel", 64, 64, Border.All(22), Rounded(64, 64, 18)),
        ["UI/Button"] = () => Make("UI/Button", 64, 64, Border.All(20), Rounded(64, 64, 16), Shade(64, 1f, 0.80f)),
        ["UI/Frame"] = () => Make("UI/Frame", 64, 64, Border.All(22), (x, y) => Rounded(64, 64, 18)(x, y) && !RoundedInset(64, 64, 18, 3)(x, y)),
        ["UI/Pill"] = () => Make("UI/Pill", 48, 32, new Border(16, 15, 16, 15), Rounded(48, 32, 16)),
        ["UI/Circle"] = () => Make("UI/Circle", 64, 64, Border.zero, (x, y) => Sq(x - 32) + Sq(y - 32) <= 32 * 32),
        ["UI/Check"] = () => Make("UI/Check", 64, 64, Border.zero, Check),
        ["UI/ArrowDown"] = () => Make("UI/ArrowDown", 32, 32, Border.zero, (x, y) => y >= 11 && y <= 22 && Math.Abs(x - 16) <= (22 - y) * 1.05f),
        ["UI/Glow"] = () => MakeAlpha("UI/Glow", 64, 64, Border.zero, (x, y) =>
        {
            var r = MathF.Sqrt(Sq(x - 31.5f) + Sq(y - 31.5f)) / 32f;
            return r >= 1 ? 0 : Sq(1 - r);
        }),
        ["UI/Shadow"] = () => MakeAlpha("UI/Shadow", 64, 64, Border.All(28), (x, y) =>
        {
            // Distance outside a rounded core, faded over 14 pixels. The core is fully dark, so a dialog whose
            // shadow reaches past its edges hides what lies right beside them; a softer shadow takes a
            // translucent colour.
            var d = RoundedDistance(x, y, 64, 64, 14, 14);
            return Math.Clamp(1 - d / 14f, 0, 1);
        }),
        ["UI/Gradient"] = () => Make("UI/Gradient", 4, 128, Border.zero, (_, _) => true, Shade(128, 1f, 0.55f)),
    };

    private static readonly Dictionary<string, Sprite> Registered = new(StringComparer.Ordinal);

    public static void Register(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        lock (Cache)
        {
            Registered[sprite.name] = sprite;
            Cache.Remove(sprite.name);
        }
    }

    public static Sprite? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Cache)
        {
            if (Registered.TryGetValue(name, out var r)) return r;
            if (Cache.TryGetValue(name, out var hit)) return hit;
            Sprite? found = BuiltIn.TryGetValue(name, out var make) ? make() : FromResources(name);
            Cache[name] = found;
            return found;
        }
    }

    internal static void Reset()
    {
        lock (Cache)
        {
            Cache.Clear();
            Registered.Clear();
        }
    }

    private static Sprite? FromResources(string name)
    {
        var root = System.IO.Path.GetFullPath(Resources.RootPath).TrimEnd('/') + "/";
        var file = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, name.Replace('\\', '/').Trim('/') + ".png"));
        // A sprite name never reaches outside the resource folder.
        if (!file.StartsWith(root, StringComparison.Ordinal) || !File.Exists(file)) return null;
        return Sprite.Create(Texture2D.FromPngFile(name, file), name: name);
    }

    // ---- drawing the built-in shapes ------------------------------------------------------------

    private static float Sq(float v) => v * v;

    private static Func<float, float, bool> Rounded(float w, float h, float r) => (x, y) => RoundedDistance(x, y, w, h, r, 0) <= 0;

    private static Func<float, float, bool> RoundedInset(float w, float h, float r, float inset) =>
        (x, y) => RoundedDistance(x - inset, y - inset, w - 2 * inset, h - 2 * inset, Math.Max(0, r - inset), 0) <= 0;

    /// <summary>Signed distance from a point to a rounded rectangle inset by a margin (negative inside).</summary>
    private static float RoundedDistance(float x, float y, float w, float h, float r, float margin)
    {
        var hw = w / 2 - margin;
        var hh = h / 2 - margin;
        var qx = Math.Abs(x - w / 2) - (hw - r);
        var qy = Math.Abs(y - h / 2) - (hh - r);
        var outside = MathF.Sqrt(Sq(Math.Max(qx, 0)) + Sq(Math.Max(qy, 0)));
        return outside + Math.Min(Math.Max(qx, qy), 0) - r;
    }

    private static bool Check(float x, float y)
    {
        static float Seg(float px, float py, float ax, float ay, float bx, float by)
        {
            var (dx, dy) = (bx - ax, by - ay);
            var t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0, 1);
            return MathF.Sqrt(Sq(px - ax - t * dx) + Sq(py - ay - t * dy));
        }
        var d = Math.Min(Seg(x, y, 14, 33, 27, 46), Seg(x, y, 27, 46, 51, 19));
        return d <= 5.5f;
    }

    private static Func<int, float> Shade(int height, float top, float bottom) => y => top + (bottom - top) * (y / (float)(height - 1));

    /// <summary>A white shape, anti-aliased by 4x4 supersampling; the optional shade darkens rows.</summary>
    private static Sprite Make(string name, int w, int h, Border border, Func<float, float, bool> inside, Func<int, float>? shade = null)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            var v = (byte)Math.Round(255 * (shade?.Invoke(y) ?? 1f));
            for (var x = 0; x < w; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < 4; sy++)
                    for (var sx = 0; sx < 4; sx++)
                        if (inside(x + (sx + 0.5f) / 4, y + (sy + 0.5f) / 4)) hits++;
                var i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = v;
                px[i + 3] = (byte)(hits * 255 / 16);
            }
        }
        return Sprite.Create(new Texture2D(name, w, h, px), border: border, name: name);
    }

    private static Sprite MakeAlpha(string name, int w, int h, Border border, Func<float, float, float> alpha)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)Math.Round(255 * Math.Clamp(alpha(x + 0.5f, y + 0.5f), 0, 1));
            }
        return Sprite.Create(new Texture2D(name, w, h, px), border: border, name: name);
    }

    private static Sprite Make(string name, int w, int h, Border border, Func<float, float, float> coverage) =>
        MakeAlpha(name, w, h, border, coverage);
}
