namespace vantor.platform.ui;

/// <summary>Stacks children top to bottom.</summary>
public sealed class VerticalStack : StackLayout
{
    protected override bool IsVertical => true;
}
