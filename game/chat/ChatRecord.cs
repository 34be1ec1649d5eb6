using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.ui;

/// <summary>One chat bubble: text and avatar; text at least <see cref="chatItemTextMaxWidth"/> wide wraps at <see cref="wrapWidth"/> (200 units unless the list says more).</summary>
public class ChatRecord : Behaviour
{
    public TextLabel? label;
    public int chatItemTextMaxWidth = 200;
    /// <summary>The width a text too wide for <see cref="chatItemTextMaxWidth"/> wraps at; the chat list widens it with the panel.</summary>
    public float wrapWidth = 200;
    public Image? avatar;

    public string text
    {
        get => label?.text ?? "";
        set
        {
            if (label != null) label.text = value;
            Refreash();
        }
    }

    public Sprite? sprite
    {
        get => avatar?.sprite;
        set { if (avatar != null) avatar.sprite = value; }
    }

    protected override void OnCreate()
    {
        if (label == null) label = sceneObject.GetComponentInChildren<TextLabel>(true);
        if (avatar == null) avatar = sceneObject.GetComponentInChildren<Image>(true);
    }

    public void Refreash()
    {
        if (label == null) return;
        var element = label.sceneObject.GetComponent<LayoutElement>() ?? label.sceneObject.AddComponent<LayoutElement>();
        element.preferredWidth = label.preferredWidth >= chatItemTextMaxWidth ? wrapWidth : -1;
    }
}
