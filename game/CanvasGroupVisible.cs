using vantor.platform.runtime;
using vantor.platform.ui;

/// <summary>Shows and hides a whole UI group at once: opacity and input flags, without deactivating anything.</summary>
public class CanvasGroupVisible : Behaviour
{
    private UIGroup canvasGroup = null!;

    protected override void OnCreate() => canvasGroup = GetComponent<UIGroup>() ?? AddComponent<UIGroup>();

    public void Show()
    {
        canvasGroup.alpha = 1;
        canvasGroup.interactable = true;
        canvasGroup.blocksRaycasts = true;
    }

    public void Hide()
    {
        canvasGroup.alpha = 0;
        canvasGroup.interactable = false;
        canvasGroup.blocksRaycasts = false;
    }
}
