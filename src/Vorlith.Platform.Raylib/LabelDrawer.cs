/*
 * Draw gathers the visible labels into a reused array, sorts them and hands them to one of two
 * drawing paths, chosen by whether the distance atlases are available. Prepare keeps each label's
 * stripped text and measured width on the label itself, in BackendState, so later frames only
 * scale the width by the current size. Reprepare makes the same availability test as Draw, because
 * the bitmap path needs encoded bytes that the atlas path does not fill. The draw methods rely on
 * the array and count that Draw has just set.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// World labels, drawn flat over a camera's 3D pass at their projected points, far ones first,
/// centred on the point (numbers on the middle of their digits). Outlined text comes from the
/// distance atlases in one batch; without them, from the bitmap fonts with the outline drawn at
/// offsets round a circle. A label's text is prepared only when it changes.
/// </summary>
internal sealed unsafe class LabelDrawer
{
    const int OutlineSteps = 12;

    sealed class Prepared
    {
        /// <summary>
        /// The string instance last prepared, compared by reference, so an equal string in a new
        /// instance is prepared again.
        /// </summary>
        public string? Source;
        public bool Bold;
        public string Plain = "";
        /// <summary>
        /// Zero-terminated UTF-8 for DrawTextEx, filled only when the distance atlases are
        /// unavailable. Bytes after the terminator may be left from a longer text.
        /// </summary>
        public byte[] Bytes = new byte[8];
        /// <summary>Text width per pixel of font size (measuring is exactly linear in size).</summary>
        public float WidthPerPixel;
    }

    struct Item
    {
        public WorldLabel Label;
        public Prepared Text;
        public Vector2 Screen;
        public float Depth;
    }

    /// <summary>
    /// SortingOrder outranks distance: a label of order 0 at depth 5 is drawn before one of order 1
    /// at depth 50, and so lies under it. Depth decides only between equal orders.
    /// </summary>
    readonly struct FarFirst : IComparer<Item>
    {
        public int Compare(Item a, Item b)
        {
            if (a.Label.SortingOrder != b.Label.SortingOrder) return a.Label.SortingOrder.CompareTo(b.Label.SortingOrder);
            return b.Depth.CompareTo(a.Depth);
        }
    }

    /// <summary>
    /// Unit offsets 30 degrees apart, from 0 to 330, which DrawBitmap scales by the outline width
    /// in pixels.
    /// </summary>
    static readonly Vector2[] Ring = MakeRing();

    readonly SdfText _sdf;
    readonly RaylibFonts _fonts;
    /// <summary>
    /// Kept between frames and doubled when full; only the first _count entries belong to the
    /// current call.
    /// </summary>
    Item[] _items = new Item[64];
    int _count;

    public LabelDrawer(SdfText sdf, RaylibFonts fonts)
    {
        _sdf = sdf;
        _fonts = fonts;
    }

    static Vector2[] MakeRing()
    {
        var ring = new Vector2[OutlineSteps];
        for (int i = 0; i < OutlineSteps; i++)
        {
            float a = i * MathF.Tau / OutlineSteps;
            ring[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return ring;
    }

    public void Draw(IReadOnlyList<WorldLabel> labels, Camera camera, in CameraView view)
    {
        _count = 0;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (label.Color.A <= 0f || !RenderList.Sees(camera, label)) continue;
            var p = RaylibSpace.FromWorld(label.WorldPosition);
            float depth = view.Depth(p);
            // Points level with or behind the camera are dropped before projection is tried.
            if (depth <= 0f || !view.ToScreen(p, out var screen)) continue;
            var text = Prepare(label);
            // Empty and whitespace-only texts both arrive here as "", so neither takes a place in
            // the array.
            if (text.Plain.Length == 0) continue;
            if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
            _items[_count] = new Item { Label = label, Text = text, Screen = screen, Depth = depth };
            _count++;
        }
        if (_count == 0) return;
        StableSort.Sort(_items, _count, new FarFirst());

        if (_sdf.IsAvailable) DrawSdf(view);
        else DrawBitmap(view);
    }

    void DrawSdf(in CameraView view)
    {
        _sdf.Begin();
        for (int i = 0; i < _count; i++)
        {
            ref var item = ref _items[i];
            var label = item.Label;
            float size = label.PixelSize(view.Width, view.Height);
            if (size < 1f) continue;
            float width = item.Text.WidthPerPixel * size;
            var origin = new Vector2(item.Screen.X - width * 0.5f, item.Screen.Y - _sdf.DigitCentre(label.Bold) * size);
            // The outline's alpha is multiplied by the text's, so both fade together: 0.8 with
            // text at 0.5 gives 0.4.
            var outline = label.OutlineColor with { A = label.OutlineColor.A * label.Color.A };
            _sdf.Draw(item.Text.Plain, origin, size, label.Color, outline, label.PixelOutline(view.Width, view.Height), label.Bold);
        }
        _sdf.End();
    }

    void DrawBitmap(in CameraView view)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var item = ref _items[i];
            var label = item.Label;
            float size = label.PixelSize(view.Width, view.Height);
            if (size < 1f) continue;
            var font = _fonts.Get(label.Bold);
            float width = item.Text.WidthPerPixel * size;
            // Rounding puts the origin on whole pixels, which keeps bitmap glyphs from being
            // sampled between texels.
            var origin = new Vector2(MathF.Round(item.Screen.X - width * 0.5f), MathF.Round(item.Screen.Y - _fonts.CentreOf(label.Bold) * size));
            fixed (byte* bytes = item.Text.Bytes)
            {
                var s = (sbyte*)bytes;
                float outline = label.PixelOutline(view.Width, view.Height);
                if (outline > 0.25f && label.OutlineColor.A > 0f)
                {
                    var oc = RaylibSpace.ToBytes(label.OutlineColor with { A = label.OutlineColor.A * label.Color.A });
                    // Twelve copies go down before the text itself, which must come last to cover
                    // their middle.
                    for (int k = 0; k < Ring.Length; k++) DrawTextEx(font, s, origin + Ring[k] * outline, size, 0f, oc);
                }
                DrawTextEx(font, s, origin, size, 0f, RaylibSpace.ToBytes(label.Color));
            }
        }
    }

    Prepared Prepare(WorldLabel label)
    {
        if (label.BackendState is not Prepared e)
        {
            e = new Prepared();
            label.BackendState = e;
        }
        string text = label.CurrentText;
        // Bold is compared too, since the width depends on the font as well as the text.
        if (!ReferenceEquals(text, e.Source) || e.Bold != label.Bold) Reprepare(e, text, label.Bold);
        return e;
    }

    /// <summary>Runs only when a label's text changed: it may allocate.</summary>
    void Reprepare(Prepared e, string text, bool bold)
    {
        e.Source = text;
        e.Bold = bold;
        string plain = RichText.Strip(text);
        e.Plain = string.IsNullOrWhiteSpace(plain) ? "" : plain;
        if (_sdf.IsAvailable)
        {
            // Measured at size 1, the width is already the width per pixel of font size.
            e.WidthPerPixel = _sdf.Measure(e.Plain, 1f, bold).X;
            return;
        }
        int n = Encoding.UTF8.GetByteCount(e.Plain);
        // One byte more than the text is needed for the terminator: 8 bytes of text outgrow the
        // first 8-byte buffer and get 16.
        if (e.Bytes.Length < n + 1) e.Bytes = new byte[Math.Max(n + 1, e.Bytes.Length * 2)];
        Encoding.UTF8.GetBytes(e.Plain, e.Bytes);
        e.Bytes[n] = 0;
        var font = _fonts.Get(bold);
        fixed (byte* p = e.Bytes)
            e.WidthPerPixel = font.BaseSize > 0 ? MeasureTextEx(font, (sbyte*)p, font.BaseSize, 0f).X / font.BaseSize : 0f;
    }
}
