namespace vantor.platform.ui;

/// <summary>The system clipboard's text, as input fields use it.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard that lives in memory (headless devices; one per device).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";
    public string GetText() => _text;
    public void SetText(string value) => _text = value ?? "";
}
