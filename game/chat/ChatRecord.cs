/*
 * Gives RecordList two properties for filling a copied bubble: text writes the label and then
 * limits its width through Refreash, sprite goes straight to the avatar image. References left
 * empty are searched among the children on creation.
 */
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.ui;

/// <summary>One chat bubble: text and avatar; text at least <see cref="chatItemTextMaxWidth"/> wide wraps at 200 units.</summary>
public class ChatRecord : Behaviour
{
    public TextLabel? label;
    public int chatItemTextMaxWidth = 200;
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
        // Measures the text now in the label, so it has to run after the text is set. A natural
        // width of 350 is held at 200; one of 80 gets -1, which imposes no width.
        element.preferredWidth = label.preferredWidth >= chatItemTextMaxWidth ? 200 : -1;
    }
}
