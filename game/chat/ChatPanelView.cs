/*
 * Assembles the chat screen in code and returns its ChatPanel, ready to use. Build creates the
 * root inactive, adds the top bar, the list, the two bubble templates, the input bar and the
 * new-message marker, then connects them to RecordList and ChatPanel and activates the root last.
 * Bubble makes both templates, differing in side and colour, and hands each ChatRecord its label
 * and avatar. The height constants tie the parts together, since the list fills what the two bars
 * leave free.
 */
using System.Numerics;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.ChatGame;

/// <summary>
/// Builds a chat panel with the game's look under a parent: top bar with the back button at the top left, the bubble
/// list (left and right templates with avatar), and the input bar (multi-line field where Enter sends, send button).
/// Object names: "ChatPanel/TopBar/BackBtn", "ChatPanel/RecordList", "ChatPanel/InputBar/InputField", "ChatPanel/InputBar/SendBtn".
/// </summary>
public static class ChatPanelView
{
    public const float TopBarHeight = 56;
    /// <summary>
    /// Also sets the list's bottom inset and the height of the new-message marker, so changing it
    /// moves all three together.
    /// </summary>
    public const float InputBarHeight = 72;
    public const float AvatarSize = 44;

    public static ChatPanel Build(Transform parent, string title = "聊天")
    {
        var rootImage = Look.Fill("ChatPanel", parent, Look.Background);
        var root = rootImage.sceneObject;
        root.SetActive(false); // creation runs once everything is wired

        // Anchored along the top edge, with the lower offset at -56, which makes a full-width
        // strip 56 units high.
        var top = Look.Rect("TopBar", root.transform, new Vector2(0, 1), Vector2.One, new Vector2(0, -TopBarHeight), Vector2.Zero);
        top.sceneObject.AddComponent<Image>().color = Look.Panel;
        var back = Look.SmallButton("BackBtn", top, "返回房间", new Vector2(0, 0.5f), new Vector2(120, 40), new Vector2(10, 0), Look.Accent);
        var caption = UI.CreateLabel("Title", top, title, 22);
        caption.color = Look.Text;
        caption.alignment = Alignment.MiddleCenter;
        caption.rectTransform.Stretch();

        var sv = UI.CreateScrollView("RecordList", root.transform, Vector2.Zero);
        sv.GetComponent<Image>()!.color = new Color(0, 0, 0, 0.15f);
        // Insets the list by the input bar below and the top bar above: a panel 800 units high
        // leaves 800 - 72 - 56 = 672 for the bubbles.
        Look.Fit(sv.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0, InputBarHeight), new Vector2(0, -TopBarHeight));
        var stack = sv.content!.GetComponent<VerticalStack>()!;
        stack.padding = new RectangleOffset(12, 12, 12, 12);
        stack.spacing = 12;
        stack.expandChildWidth = true;
        var list = sv.sceneObject.AddComponent<RecordList>();
        list.scrollRect = sv;

        // An inactive holder keeps the templates from showing as bubbles, even after the root is
        // activated.
        var templates = UI.Create("Templates", root.transform);
        templates.sceneObject.SetActive(false);
        list.leftPrefab = Bubble("LeftRecord", templates, own: false);
        // The name matters beyond this class: GameSignals reports a line as the player's own when
        // its record is called "RightRecord".
        list.rightPrefab = Bubble("RightRecord", templates, own: true);

        var bar = Look.Rect("InputBar", root.transform, Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, InputBarHeight));
        bar.sceneObject.AddComponent<Image>().color = Look.Panel;
        var field = Look.Input("InputField", bar, "输入聊天内容，回车发送", 20);
        // The right inset of 120 leaves room for the send button, which is 96 wide.
        Look.Fit(field.rectTransform, Vector2.Zero, Vector2.One, new Vector2(10, 10), new Vector2(-120, -10));
        field.textComponent!.alignment = Alignment.UpperLeft;
        var submit = field.sceneObject.AddComponent<InputWithSubmit>();
        var send = Look.SmallButton("SendBtn", bar, "发送", new Vector2(1, 0.5f), new Vector2(96, 48), new Vector2(-10, 0), Look.Accent);

        // Placed 72 + 10 = 82 units above the panel's bottom, just clear of the input bar. It
        // starts hidden and is handed to the list through newMarker; a click scrolls to the newest
        // bubble.
        var marker = Look.SmallButton("NewMessages", root.transform, "有新消息 ↓", new Vector2(0.5f, 0), new Vector2(160, 40), new Vector2(0, InputBarHeight + 10), Look.Accent, 18);
        marker.onClick.AddSceneListener(list.ScrollToNewest);
        marker.sceneObject.SetActive(false);
        list.newMarker = marker.sceneObject;

        var panel = root.AddComponent<ChatPanel>();
        panel.recordList = list;
        panel.inputField = field;
        panel.backBtn = back;
        back.onClick.AddSceneListener(panel.Hide);
        // The button and the field's submit both end in ChatPanel.CurrentUserSend, which ignores
        // blank text or a missing current user and clears the field after sending.
        send.onClick.AddSceneListener(panel.CurrentUserSend);
        submit.onSubmit.AddSceneListener(panel.CurrentUserSend);

        // Must stay after the wiring: ChatPanel.OnCreate searches the children for whatever list
        // or field is still null, and here it finds both set.
        root.SetActive(true);
        return panel;
    }

    /// <summary>One bubble template: avatar and rounded text box, avatar on the outer side.</summary>
    private static SceneObject Bubble(string name, Transform parent, bool own)
    {
        var row = UI.Create(name, parent);
        var rowStack = row.sceneObject.AddComponent<HorizontalStack>();
        rowStack.spacing = 8;
        rowStack.childAlignment = own ? Alignment.UpperRight : Alignment.UpperLeft;

        Image MakeAvatar()
        {
            var a = UI.CreateImage("Avatar", row, Look.Muted, new Vector2(AvatarSize, AvatarSize));
            a.cornerRadius = 6;
            var le = a.sceneObject.AddComponent<LayoutElement>();
            // Equal minimum and preferred sizes keep a long text from squeezing the avatar in the
            // row.
            le.minWidth = le.preferredWidth = AvatarSize;
            le.minHeight = le.preferredHeight = AvatarSize;
            return a;
        }

        // The order of creation decides the side, because the row lays out its children in
        // sequence. Another player's avatar is made here, before the box, and lands on the left;
        // for an own bubble it stays null until after the box is made, and lands on the right.
        Image? avatar = own ? null : MakeAvatar();
        var box = UI.CreateImage("Bubble", row, own ? Look.OwnBubble : Look.Bubble, Vector2.Zero);
        box.cornerRadius = 10;
        var boxStack = box.sceneObject.AddComponent<HorizontalStack>();
        boxStack.padding = new RectangleOffset(12, 12, 10, 10);
        var text = UI.CreateLabel("Text", box.transform, "", 18);
        text.color = Look.Text;
        text.wrap = true;
        // ChatRecord.Refreash sets the preferred width on this element: wrapWidth once the text is
        // at least 200 wide, otherwise -1.
        text.sceneObject.AddComponent<LayoutElement>();
        avatar ??= MakeAvatar();

        var record = row.sceneObject.AddComponent<ChatRecord>();
        record.label = text;
        // Set explicitly because the fallback in ChatRecord.OnCreate takes the first Image among
        // the children, which in an own bubble is the text box.
        record.avatar = avatar;
        return row.sceneObject;
    }
}
