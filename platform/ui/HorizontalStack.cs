namespace vantor.platform.ui;

/// <summary>Stacks children left to right.</summary>
public sealed class HorizontalStack : StackLayout
{
    protected override bool IsVertical => false;
}
