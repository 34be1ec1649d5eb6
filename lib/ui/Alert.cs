using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.ui;

/// <summary>A modal message box: a text label and an OK button with an optional action.</summary>
public class Alert : UIBase
{
    public TextLabel? contextTxt;
    public Button? OKBtn;

    /// <summary>The message label's text, as is.</summary>
    public string context
    {
        get => contextTxt?.text ?? "";
        set { if (contextTxt != null) contextTxt.text = value; }
    }

    protected override void OnCreate() => OKBtn?.onClick.AddListener(Hide);

    public void Show(string c) => Show(c, true, null);

    /// <summary>Shows <paramref name="c"/> ("\n" written as backslash-n becomes a line break); OK then runs only <paramref name="cb"/> and the scene's wiring.</summary>
    public void Show(string? c, bool showBtn = true, Callback? cb = null)
    {
        if (c != null && contextTxt != null) contextTxt.text = c.Replace("\\n", "\n");
        OKBtn?.sceneObject.SetActive(showBtn);
        Show(true);
        if (OKBtn == null) return;
        OKBtn.onClick.RemoveAllListeners();
        if (cb != null) OKBtn.onClick.AddListener(() => cb());
    }
}
