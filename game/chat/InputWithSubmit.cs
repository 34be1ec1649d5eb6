using vantor.platform.runtime;
using vantor.platform.ui;

/// <summary>Turns Enter in a multi-line input field into <see cref="onSubmit"/> with the text typed so far.</summary>
public class InputWithSubmit : Behaviour
{
    /// <summary>Set when it has a listener (scene wiring or code).</summary>
    public SceneEvent<string> onSubmit = new();
    public InputField? inputField;

    protected override void OnCreate()
    {
        inputField = GetComponent<InputField>();
        if (inputField != null) inputField.lineType = LineType.MultiLineNewline;
    }

    protected override void OnEnabled() => inputField?.AddValidator(CheckForEnter);

    protected override void OnDisabled() => inputField?.RemoveValidator(CheckForEnter);

    public char CheckForEnter(string text, int charIndex, char addedChar)
    {
        if (addedChar != '\n') return addedChar;
        if (onSubmit.SceneListenerCount + onSubmit.ListenerCount == 0) return addedChar;
        onSubmit.Invoke(text);
        return '\0';
    }
}
