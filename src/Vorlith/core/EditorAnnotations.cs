namespace Vorlith.Core;

/// <summary>
/// Draws a labelled separator line above a designer-set field in the editing tools.
/// It has no effect on the running game.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
public sealed class InspectorHorizontalLineAttribute : Attribute
{
    public string label = "";
    public float height = 0.5f;
    public EColor lineColor;
    public EColor textColor = EColor.Black;

    public InspectorHorizontalLineAttribute(string label = "", float height = 0.5f, EColor lineColor = EColor.Grey, EColor textColor = EColor.Black)
    {
        this.label = label;
        this.height = height;
        this.lineColor = lineColor;
        this.textColor = textColor;
    }
}

/// <summary>
/// Shows a designer-set field in the editing tools only while the named boolean field is on;
/// with hideInInspector the field is hidden rather than greyed out. No effect on the running game.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class ConditionalHideAttribute : Attribute
{
    public string conditionalSourceField = "";
    public bool hideInInspector;

    public ConditionalHideAttribute(string conditionalSourceField, bool hideInInspector = false)
    {
        this.conditionalSourceField = conditionalSourceField;
        this.hideInInspector = hideInInspector;
    }
}
