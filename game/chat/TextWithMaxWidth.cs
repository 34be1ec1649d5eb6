/*
 * Refits a label to its present text by switching the modes of the ContentSizeFitter beside it.
 * Nothing here watches the text, so Refreash has to be called after each change.
 */
using vantor.platform.runtime;
using vantor.platform.ui;

/// <summary>A self-fitting text label that wraps once its natural width reaches <see cref="chatItemTextMaxWidth"/>.</summary>
public class TextWithMaxWidth : Behaviour
{
    public int chatItemTextMaxWidth = 200;
    public TextLabel? text;

    protected override void OnStart() => text = GetComponent<TextLabel>();

    public void Refreash()
    {
        text = GetComponent<TextLabel>();
        var fitter = GetComponent<ContentSizeFitter>();
        if (text == null || fitter == null) return;
        // With the default limit, a width of 350 leaves the width free of the fitter and only the
        // height follows the text; at 80 both directions hug it.
        if (text.preferredWidth >= chatItemTextMaxWidth)
        {
            fitter.horizontalFit = FitMode.Unconstrained;
            fitter.verticalFit = FitMode.PreferredSize;
        }
        else
        {
            fitter.horizontalFit = FitMode.PreferredSize;
            fitter.verticalFit = FitMode.PreferredSize;
            text.rectTransform.sizeDelta = new System.Numerics.Vector2(text.preferredWidth, text.preferredHeight);
        }
    }
}
