/*
 * Loads each face once per raster size, then serves drawing through Pick and text layout through
 * the metrics object it puts in the static Fonts.Metrics. The constructor does all the loading and
 * leaves both lists with at least one entry, which Pick and the metrics depend on. Raylib must
 * have its window open first, because loading a font creates textures. Entries in the bold list
 * may be the regular ones, and Dispose allows for that.
 */
using System.Diagnostics;
using Raylib_cs;
using Zembrook.Engine.Ui;

namespace Zembrook.Desktop;

/// <summary>
/// The ui's fonts: DejaVu Sans (found through fontconfig or its usual path) loaded at a few raster sizes, regular and
/// bold; raylib's built-in font when none is found. Also hands the engine the real glyph widths for text layout.
/// </summary>
public sealed class UiFonts : IDisposable
{
    /// <summary>
    /// Keep these ascending: Load appends in this order, Pick takes the first size that is large
    /// enough, and the last entry counts as the largest.
    /// </summary>
    private static readonly int[] RasterSizes = [24, 48, 96, 160];
    private readonly List<(int Size, Font Font)> _regular = new(), _bold = new();
    private bool _disposed;

    public bool UsingFallback { get; }

    public UiFonts()
    {
        var regular = FindFont("DejaVu Sans", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        var bold = FindFont("DejaVu Sans:bold", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf");
        var codepoints = Codepoints();
        if (regular is not null) Load(regular, codepoints, _regular);
        if (bold is not null) Load(bold, codepoints, _bold);
        if (_regular.Count == 0)
        {
            UsingFallback = true;
            _regular.Add((10, Raylib.GetFontDefault()));
        }
        // Without a bold face, bold text borrows the regular fonts; the entries share their
        // textures.
        if (_bold.Count == 0) _bold.AddRange(_regular);
        // Widths come from the largest raster loaded, where rounding to whole pixels distorts them
        // least.
        Fonts.Metrics = new RaylibFontMetrics(_regular[^1], _bold[^1]);
    }

    private static void Load(string path, int[] codepoints, List<(int, Font)> into)
    {
        foreach (var size in RasterSizes)
        {
            var f = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            // A size that fails to load is skipped, so a list can hold fewer sizes than
            // RasterSizes.
            if (!Raylib.IsFontValid(f) || f.GlyphCount == 0) continue;
            // Trilinear filtering blends between mipmap levels, so these have to exist before the
            // filter is set.
            Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            into.Add((size, f));
        }
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        // Printable ASCII, then the upper half of Latin-1, leaving out the control codes 127 to
        // 159. With the 11 symbols below, that makes 202 glyphs per raster.
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715, 0x20AC, 0x2122]);
        return list.ToArray();
    }

    /// <summary>The font file fontconfig names for the pattern, else the known path, else null.</summary>
    private static string? FindFont(string pattern, string knownPath)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is not null)
            {
                var output = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(2000);
                // Fontconfig answers with its nearest match even when the wanted font is not
                // installed, so the file name is checked before the answer is accepted.
                if (output.Length > 0 && output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(output)
                    && Path.GetFileName(output).StartsWith("DejaVuSans", StringComparison.Ordinal))
                    return output;
            }
        }
        catch (System.ComponentModel.Win32Exception) { }
        catch (InvalidOperationException) { }
        // Also reached when fc-match is missing or cannot start, as the exceptions above are
        // swallowed.
        return File.Exists(knownPath) ? knownPath : null;
    }

    /// <summary>The smallest raster at least as large as the pixel size asked for (the largest otherwise).</summary>
    public Font Pick(float pixelSize, bool bold)
    {
        // With all four sizes loaded, 30 pixels picks 48, 48 picks 48 and 200 picks 160.
        var list = bold ? _bold : _regular;
        foreach (var (size, font) in list)
            if (size >= pixelSize) return font;
        return list[^1].Font;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (UsingFallback) return;
        foreach (var (_, f) in _regular) Raylib.UnloadFont(f);
        // Bold entries borrowed from the regular list are recognised by texture id and skipped,
        // since the loop above has already unloaded them.
        foreach (var (_, f) in _bold) if (!_regular.Exists(r => r.Font.Texture.Id == f.Texture.Id)) Raylib.UnloadFont(f);
    }

    private sealed class RaylibFontMetrics : FontMetrics
    {
        private readonly Dictionary<int, float> _regular = new(), _bold = new();

        public RaylibFontMetrics((int Size, Font Font) regular, (int Size, Font Font) bold)
        {
            Fill(regular, _regular);
            Fill(bold, _bold);
        }

        private static unsafe void Fill((int Size, Font Font) f, Dictionary<int, float> into)
        {
            for (int i = 0; i < f.Font.GlyphCount; i++)
            {
                var g = f.Font.Glyphs[i];
                // Glyphs without an advance use the width of their rectangle. Dividing by the base
                // size makes the width a fraction of the font size: 40 pixels at base 160 is
                // stored as 0.25.
                float adv = g.AdvanceX > 0 ? g.AdvanceX : f.Font.Recs[i].Width;
                into[g.Value] = adv / f.Font.BaseSize;
            }
        }

        public override float Advance(int codepoint, bool bold)
        {
            var d = bold ? _bold : _regular;
            if (d.TryGetValue(codepoint, out var w)) return w;
            // A codepoint that was not loaded is measured as a question mark, or as 0.6 of the
            // font size if that is missing too.
            return d.TryGetValue('?', out var q) ? q : 0.6f;
        }
    }
}
