using System.Numerics;

namespace Vorlith.Platform;

/// <summary>Where text sits in its rectangle: row (upper, middle, lower) and column (left, centre, right).</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text label. Rich text tags (&lt;color=...&gt;, &lt;b&gt;, &lt;link=...&gt;, see <see cref="RichTextParser"/>)
/// are kept in Text and parsed into <see cref="Runs"/> when the text changes.
/// </summary>
/// <remarks>
/// Under a canvas the label fills its rectangle, font size in canvas units. Outside any canvas it is a
/// world-space label drawn at its transform's position (<see cref="Graphic.Canvas"/> is null).
/// <see cref="GetLayout(ITextMeasurer)"/> breaks the text into placed pieces with the backend's font
/// metrics (the event system's <see cref="EventSystem.TextMeasurer"/> by default); the same layout
/// answers <see cref="TryGetLinkAt"/>, so what is drawn and what is hit agree.
/// </remarks>
public sealed class TextLabel : Graphic
{
    string _text = "";
    float _fontSize = 36f;
    bool _richText = true;
    IReadOnlyList<TextRun>? _runs;
    string _plain = "";

    // what the cached layout was built from
    TextLayout? _layout;
    ITextMeasurer? _layoutMeasurer;
    float _layoutW, _layoutH, _layoutSize, _layoutSpacing;
    bool _layoutBold, _layoutWrap;
    TextAlignment _layoutAlignment;
    IReadOnlyList<TextRun>? _layoutRuns;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text) || value == _text) return;
            _text = value;
            _runs = null;
        }
    }

    /// <summary>In canvas units under a canvas; at least 0.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
    /// <summary>The whole label bold (a &lt;b&gt; run is bold either way).</summary>
    public bool Bold { get; set; }
    /// <summary>When false, tags are shown as typed.</summary>
    public bool RichText
    {
        get => _richText;
        set
        {
            if (_richText == value) return;
            _richText = value;
            _runs = null;
        }
    }
    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool WordWrap { get; set; } = true;
    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Font name for the backend; null for its default font.</summary>
    public string? Font { get; set; }

    /// <summary>Outline thickness in canvas units; 0 for none.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    public DropShadow? Shadow { get; set; }

    /// <summary>The text in styled runs (one run for plain text, none for an empty text).</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (_runs == null)
            {
                _runs = _richText ? RichTextParser.Parse(_text) : PlainRuns(_text);
                _plain = RichTextParser.Strip(_runs);
            }
            return _runs;
        }
    }

    /// <summary>The text without its tags.</summary>
    public string PlainText
    {
        get
        {
            _ = Runs;
            return _plain;
        }
    }

    /// <summary>A run's colour: its own, or the label's.</summary>
    public Color ColorOf(in TextRun run) => run.Color ?? Color;

    /// <summary>The layout with the event system's measurer.</summary>
    public TextLayout Layout => GetLayout(EventSystem.For(Engine).TextMeasurer);

    /// <summary>The text broken into lines and placed in the rectangle; rebuilt only when an input changed.</summary>
    public TextLayout GetLayout(ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        var runs = Runs;
        var size = RectTransform.Size;
        float w = MathF.Abs(size.X), h = MathF.Abs(size.Y);
        if (_layout != null && ReferenceEquals(_layoutRuns, runs) && ReferenceEquals(_layoutMeasurer, measurer)
            && _layoutW == w && _layoutH == h && _layoutSize == _fontSize && _layoutBold == Bold
            && _layoutWrap == WordWrap && _layoutAlignment == Alignment && _layoutSpacing == LineSpacing)
            return _layout;

        // Allocates: only when the text, its box or its style changed.
        _layout = TextLayout.Build(runs, _plain, _fontSize, Bold, Alignment, WordWrap, LineSpacing, w, h, measurer);
        _layoutRuns = runs;
        _layoutMeasurer = measurer;
        _layoutW = w;
        _layoutH = h;
        _layoutSize = _fontSize;
        _layoutBold = Bold;
        _layoutWrap = WordWrap;
        _layoutAlignment = Alignment;
        _layoutSpacing = LineSpacing;
        return _layout;
    }

    /// <summary>A placed piece's rectangle in screen pixels.</summary>
    public Rect GetPieceScreenRect(in TextPiece piece)
    {
        var rt = RectTransform;
        var local = rt.LocalRect; // the label's rectangle relative to its pivot
        var min = rt.LocalToScreenPoint(local.Min + piece.Rect.Min);
        var max = rt.LocalToScreenPoint(local.Min + piece.Rect.Max);
        return Rect.FromMinMax(min, max);
    }

    /// <summary>The link under a screen point, using the event system's measurer.</summary>
    public bool TryGetLinkAt(Vector2 screen, out string linkId) =>
        TryGetLinkAt(screen, EventSystem.For(Engine).TextMeasurer, out linkId);

    public bool TryGetLinkAt(Vector2 screen, ITextMeasurer measurer, out string linkId)
    {
        var layout = GetLayout(measurer);
        var runs = Runs;
        var pieces = layout.Pieces;
        for (int i = 0; i < pieces.Count; i++)
        {
            var link = runs[pieces[i].RunIndex].Link;
            if (link != null && GetPieceScreenRect(pieces[i]).Contains(screen))
            {
                linkId = link;
                return true;
            }
        }
        linkId = "";
        return false;
    }

    static IReadOnlyList<TextRun> PlainRuns(string text) =>
        text.Length == 0 ? Array.Empty<TextRun>() : new[] { new TextRun(text, 0) };
}
