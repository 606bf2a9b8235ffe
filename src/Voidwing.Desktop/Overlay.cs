/*
 * Keeps running frame statistics and draws them, with the draw counts and GPU cache sizes it is
 * given, as four lines of text in the top-left corner. Measure updates the figures on each call
 * whatever Visible says, while Draw returns at once when the panel is hidden. All four lines are
 * built in turn in one shared LineWriter, so each must be drawn before the next Reset.
 */
using System.Numerics;
using Raylib_cs;

namespace Voidwing.Desktop;

/// <summary>The F3 panel: frames per second, smoothed frame time and what was drawn.</summary>
internal sealed class Overlay
{
    private readonly LineWriter _w = new();
    private double _smoothedMs = 16.7;
    private int _fps;
    private double _fpsWindowStart;
    private int _fpsFrames;

    public bool Visible { get; set; }

    /// <summary>Fed every frame, shown or not, so the figures are settled when the panel opens.</summary>
    public void Measure(double frameSeconds, double now)
    {
        double ms = frameSeconds * 1000.0;
        // Moves a tenth of the way to the new frame: from 16.7, a 33.3 ms frame gives 18.36.
        _smoothedMs += (ms - _smoothedMs) * 0.1; // about a 10-frame average
        _fpsFrames++;
        // At least half a second has passed here, so the division is never by zero; 31 frames in
        // 0.51 s show as 61.
        if (now - _fpsWindowStart >= 0.5)
        {
            _fps = (int)Math.Round(_fpsFrames / (now - _fpsWindowStart));
            _fpsWindowStart = now;
            _fpsFrames = 0;
        }
    }

    public void Draw(Fonts fonts, in DrawStats s, GpuCache gpu)
    {
        if (!Visible) return;
        const float size = 16f, pad = 8f, lineHeight = 20f;
        // The height allows for four lines, 8 * 2 + 20 * 4 = 96; another line needs the 4 raised.
        Raylib.DrawRectangle(6, 6, 330, (int)(pad * 2 + lineHeight * 4), new Color(0, 0, 0, 170));
        var pos = new Vector2(6 + pad, 6 + pad);
        var white = new Color(235, 240, 255, 255);

        var w = _w.Reset();
        w.Add("FPS ").Add(_fps).Add("   frame ").Add(_smoothedMs, "0.00").Add(" ms");
        fonts.Draw(w.Text, pos, size, white);
        pos.Y += lineHeight;

        w.Reset();
        w.Add("meshes ").Add(s.Meshes).Add("  draws ").Add(s.Draws).Add("  far ").Add(s.LowDetail).Add("  culled ").Add(s.Culled).Add("  tris ").Add(s.Triangles);
        fonts.Draw(w.Text, pos, size, white);
        pos.Y += lineHeight;

        w.Reset();
        w.Add("lines ").Add(s.Lines).Add("  billboards ").Add(s.Billboards).Add("  ui ").Add(s.Ui);
        fonts.Draw(w.Text, pos, size, white);
        pos.Y += lineHeight;

        w.Reset();
        w.Add("gpu meshes ").Add(gpu.MeshCount).Add("  textures ").Add(gpu.TextureCount);
        fonts.Draw(w.Text, pos, size, white);
    }

    /// <summary>Formats numbers into a fixed buffer so the panel allocates nothing.</summary>
    private sealed class LineWriter
    {
        private readonly char[] buffer = new char[128];
        private int _n;

        /// <summary>
        /// A view of the live buffer, not a copy: later Reset and Add calls overwrite what it
        /// shows.
        /// </summary>
        public ReadOnlySpan<char> Text => buffer.AsSpan(0, _n);

        public LineWriter Reset()
        {
            _n = 0;
            return this;
        }

        public LineWriter Add(string s)
        {
            // CopyTo throws when the text does not fit in what is left of the 128 characters.
            s.AsSpan().CopyTo(buffer.AsSpan(_n));
            _n += s.Length;
            return this;
        }

        public LineWriter Add(int v)
        {
            // A number that does not fit is left out: TryFormat then sets k to 0 and _n stays put.
            v.TryFormat(buffer.AsSpan(_n), out int k, default, System.Globalization.CultureInfo.InvariantCulture);
            _n += k;
            return this;
        }

        public LineWriter Add(double v, string format)
        {
            v.TryFormat(buffer.AsSpan(_n), out int k, format, System.Globalization.CultureInfo.InvariantCulture);
            _n += k;
            return this;
        }
    }
}
