namespace Vorlith.Platform;

/// <summary>A text label. Rich text tags (&lt;color=...&gt;, &lt;b&gt;, &lt;link=...&gt;) are kept in Text.</summary>
public sealed class TextLabel : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 36f;
    public Color Color { get; set; } = Color.White;
    internal override bool WantsUpdate => false;
}
