/*
 * Builds the whole game screen in code: one call to Build creates the manager object, the canvas,
 * three full-screen rooms, the chat and the overlays, then hands the finished pieces to
 * RoomGameManager. Helper methods create one part each and return the object or component that the
 * manager needs to drive it. Stacking follows sibling order under the canvas root, so the order of
 * the calls in Build is part of the layout. Panels that open later are wired first and then
 * switched off. Buttons reach game logic through listeners on components such as RoomA, PC and
 * ToneKeyboard, while the ways back to the lobby share BackToLobby.
 */
using System.Numerics;
using vantor.LumoAvgEngine;
using vantor.platform.media;
using vantor.net;
using vantor.platform.runtime;
using vantor.platform.ui;
using vantor.ui;

namespace vantor.ChatGame;

/// <summary>
/// The game scene: each seat's room full-screen with a button that opens the chat; the chat panel over the rooms;
/// the tip line, the countdown, the win and lose windows and the modal alert on top.
/// </summary>
public static class Level1Scene
{
    /// <summary>
    /// A fixed number rather than an allocated one, so every run of Build gives the manager's
    /// NetworkObject the same id.
    /// </summary>
    public const int ManagerViewId = 1;

    /// <summary>Room A's colour buttons, in the order of the colour table.</summary>
    public static readonly Color[] OptionColors =
    [
        new(0.86f, 0.16f, 0.16f), new(0.96f, 0.55f, 0.12f), new(0.95f, 0.82f, 0.12f), new(0.20f, 0.68f, 0.30f),
        new(0.10f, 0.74f, 0.80f), new(0.16f, 0.36f, 0.86f), new(0.56f, 0.26f, 0.80f),
    ];

    /// <summary>Room B's keyboard, in scale order.</summary>
    public static readonly string[] Keys = ["c", "d", "e", "f", "g", "a", "b"];

    /// <summary>
    /// Creates parts from back to front, because a later sibling draws over an earlier one. Moving
    /// a call changes what covers what: the tip, the end windows and the alert must stay after the
    /// chat is raised, or the chat would hide them.
    /// </summary>
    public static void Build()
    {
        // The manager sits outside the canvas and is created first, but its references are filled
        // in only at the end of Build. Code that runs while the component is being added cannot
        // count on them.
        var managerObject = new SceneObject("RoomGameManager");
        managerObject.AddComponent<NetworkObject>().viewId = ManagerViewId;
        managerObject.AddComponent<AudioSource>();
        var manager = managerObject.AddComponent<RoomGameManager>();

        var canvas = Look.Canvas();
        var root = canvas.transform;

        // All three rooms are built and none is hidden here. They overlap completely, so the
        // choice of the visible one is left to the holder of these references.
        var roomA = BuildRoomA(root);
        var roomB = BuildRoomB(root);
        var roomC = BuildRoomC(root);

        var chat = ChatPanelView.Build(root);
        // players' lines are shown as typed: markup from another seat must not resize or hide text
        foreach (var template in new[] { chat.recordList?.leftPrefab, chat.recordList?.rightPrefab })
            if (template?.GetComponent<ChatRecord>()?.label is { } text) text.richText = false;
        var chatBtn = Look.SmallButton("ChatBtn", root, "打开聊天", new Vector2(1, 0), new Vector2(150, 52), new Vector2(-16, 16), Look.Accent, 20);
        chatBtn.onClick.AddSceneListener(chat.Show);
        var badge = UI.CreateImage("Unread", chatBtn.transform, new Color(0.90f, 0.22f, 0.22f), Vector2.Zero);
        badge.cornerRadius = 14;
        // The badge overlaps the button's corner, so it ignores the pointer and leaves the click
        // to the button.
        badge.takesRays = false;
        badge.rectTransform.Place(new Vector2(1, 1), new Vector2(40, 28), new Vector2(8, 10));
        var count = UI.CreateLabel("Count", badge.transform, "", 18);
        count.color = Color.white;
        count.alignment = Alignment.MiddleCenter;
        count.rectTransform.Stretch();
        // The component sits on the button and gets the badge as a separate object, so switching
        // the badge off does not switch the component off with it.
        var unread = chatBtn.sceneObject.AddComponent<UnreadBadge>();
        unread.chatPanel = chat;
        unread.badge = badge.sceneObject;
        unread.label = count;
        // the chat covers the rooms and their chat button
        chat.transform.SetAsLastSibling();

        // Comes after the chat is raised, so the strip shows over it. The chat is passed along
        // because the banner also moves the chat's list.
        BuildWaitingBanner(root, chat);

        var countdown = UI.CreateLabel("Countdown", root, "", 20);
        countdown.color = Countdown.Normal;
        countdown.alignment = Alignment.MiddleRight;
        // As tall as the chat's top bar and pinned to the top right corner, so the time lies
        // within that bar's row when the chat is open.
        countdown.rectTransform.Place(new Vector2(1, 1), new Vector2(170, ChatPanelView.TopBarHeight), new Vector2(-12, 0));
        countdown.sceneObject.AddComponent<Countdown>().label = countdown;

        BuildTip(root);

        var win = EndWindow("WinWindow", root, Look.Win, "密室已解除！", "你们在毒气启动前逃了出来。");
        var lose = EndWindow("LoseWindow", root, Look.Lose, "游戏失败", "毒气机关已经启动……");
        // The label is looked up by its child name "Details", so renaming it in EndWindow without
        // changing the lookup makes this call fail.
        manager.winDetails = Details(win);
        manager.loseDetails = Details(lose);

        // Built last, so the alert covers everything else, including an open end window.
        var alert = BuildAlert(root);

        manager.chatPanel = chat;
        manager.roomA = roomA;
        manager.roomB = roomB;
        manager.roomC = roomC;
        manager.winWindow = win;
        manager.loseWindow = lose;
        manager.alert = alert;
    }

    /// <summary>The strip under the top bar while the room fills: the count and the way back to the lobby.</summary>
    private static void BuildWaitingBanner(Transform root, ChatPanel chat)
    {
        // Used twice and must stay one value: it sizes the strip and tells the banner how far to
        // lower the list. The strip's bottom edge is at -(TopBarHeight + 52), exactly where
        // Refresh puts the list's top while the room fills.
        const float height = 52;
        var strip = UI.CreateImage("Waiting", root, new Color(0, 0, 0, 0.55f), Vector2.Zero);
        Look.Fit(strip.rectTransform, new Vector2(0, 1), Vector2.One, new Vector2(0, -ChatPanelView.TopBarHeight - height), new Vector2(0, -ChatPanelView.TopBarHeight));
        var text = UI.CreateLabel("Text", strip.transform, "", 20);
        text.color = Look.Text;
        text.alignment = Alignment.MiddleLeft;
        // The right inset of 150 keeps the text off the button, which takes 120 plus a 10 margin
        // and so leaves a gap of 20.
        Look.Fit(text.rectTransform, Vector2.Zero, Vector2.One, new Vector2(16, 0), new Vector2(-150, 0));
        var back = Look.SmallButton("BackToLobby", strip.transform, "返回大厅", new Vector2(1, 0.5f), new Vector2(120, 40), new Vector2(-10, 0), Look.Accent2);
        back.onClick.AddSceneListener(BackToLobby);
        // the component lives beside the strip, on an object that stays active, and shows the strip while the room fills
        var banner = new SceneObject("WaitingBanner").AddComponent<WaitingBanner>();
        banner.label = text;
        banner.panel = strip.sceneObject;
        // Stays null if the chat has no record list or scroll view. Refresh then skips moving the
        // list and still shows the strip.
        banner.list = chat.recordList?.scrollRect?.rectTransform;
        banner.height = height;
        // Starts hidden; Refresh compares this state with the wanted one each frame and switches
        // it only when they differ.
        strip.sceneObject.SetActive(false);
    }

    /// <summary>The fading tip line near the bottom of the screen.</summary>
    public static Tip BuildTip(Transform root)
    {
        var tipRoot = UI.Create("Tip", root);
        tipRoot.Place(new Vector2(0.5f, 0), new Vector2(420, 48), new Vector2(0, 90));
        var tipGroup = tipRoot.sceneObject.AddComponent<UIGroup>();
        // Invisible through alpha rather than inactive, so the Tip component on the same object
        // stays enabled. With raycasts off, the line does not block buttons beneath it, even while
        // visible.
        tipGroup.alpha = 0;
        tipGroup.blocksRaycasts = false;
        var tipBg = Look.Fill("Bg", tipRoot, new Color(0, 0, 0, 0.7f));
        tipBg.cornerRadius = 10;
        tipBg.takesRays = false;
        var tipText = UI.CreateLabel("Text", tipRoot, "", 22);
        tipText.color = Look.Text;
        tipText.alignment = Alignment.MiddleCenter;
        tipText.rectTransform.Stretch();
        // Added after the group and the label exist. No references are assigned to it here, so it
        // has to find them on its own object and children.
        return tipRoot.sceneObject.AddComponent<Tip>();
    }

    /// <summary>
    /// Makes the full-size container with title and story that the three rooms share. The story
    /// starts at 102, so storyHeight fixes where a caller's own content may begin: room A passes
    /// 160, its story ends at 262 and its buttons start at 270.
    /// </summary>
    private static RectangleTransform Room(string name, Transform parent, string title, string story, float storyHeight)
    {
        var room = UI.Create(name, parent);
        room.Stretch();
        // below the countdown's row, so that a narrow window keeps them apart
        Look.Label("Title", room, title, 30, 52, 44, Look.Text);
        Look.Paragraph("Story", room, story, 18, 102, storyHeight, Look.Muted);
        return room;
    }

    /// <summary>
    /// Changing the column count changes the number of rows, and so the height of the chart in both
    /// rooms that show it.
    /// </summary>
    public const int ChartColumns = 4;
    public const float ChartRowHeight = 28, ChartFontSize = 20;

    /// <summary>The letter chart as a table: one cell per letter, the letter in its colour and its code apart from it.</summary>
    private static RectangleTransform Chart(Transform parent, float top)
    {
        Look.Label("ChartTitle", parent, "字母对照表", 18, top, 26, Look.Text);
        // Rounds up so that a partly filled last row still gets space: (26 + 3) / 4 = 7 rows, the
        // seventh holding only Y and Z.
        int rows = (26 + ChartColumns - 1) / ChartColumns;
        var chart = Look.Rect("Chart", parent, new Vector2(0, 1), new Vector2(1, 1),
            new Vector2(24, -(top + 32 + rows * ChartRowHeight)), new Vector2(-24, -(top + 32)));
        for (int i = 0; i < 26; i++)
        {
            char letter = (char)('A' + i);
            int row = i / ChartColumns, column = i % ChartColumns;
            // Columns are fractions of the chart's width and rows are fixed heights below its top.
            // G has i = 6, so row 1 and column 2: it spans 0.5 to 0.75 across and -56 to -28 down.
            var cell = Look.Rect("Cell_" + letter, chart, new Vector2((float)column / ChartColumns, 1), new Vector2((float)(column + 1) / ChartColumns, 1),
                new Vector2(0, -(row + 1) * ChartRowHeight), new Vector2(0, -row * ChartRowHeight));
            var l = UI.CreateLabel("Letter", cell, letter.ToString(), ChartFontSize);
            l.color = new Color(1f, 0.82f, 0.35f);
            l.fontStyle = FontStyle.Bold;
            l.alignment = Alignment.MiddleLeft;
            // The letter keeps a fixed slot from 6 to 30 and the code starts at 40, so codes line
            // up within a column whatever the letter's width.
            Look.Fit(l.rectTransform, Vector2.Zero, new Vector2(0, 1), new Vector2(6, 0), new Vector2(30, 0));
            var code = UI.CreateLabel("Code", cell, LetterChart.Code(letter), ChartFontSize);
            code.color = Look.Text;
            code.alignment = Alignment.MiddleLeft;
            Look.Fit(code.rectTransform, Vector2.Zero, Vector2.One, new Vector2(40, 0), Vector2.Zero);
        }
        return chart;
    }

    /// <summary>
    /// Builds the control room with two hidden overlays, the colour panel and the computer. The
    /// open buttons are wired before roomA.selections and roomA.PC are set, which works because
    /// clicks can only come after the build.
    /// </summary>
    public static RoomA BuildRoomA(Transform root)
    {
        var room = Room("RoomA", root, "房间 A · 控制室",
            "你在一间控制室里醒来。墙边有一台没有电的电脑，桌上有一块七色的彩色面板，按下每个颜色都会发出一个音，可这个房间里什么也听不见。\n" +
            "墙上刻着：“按乐谱的顺序按下颜色，电源就会接通。”抽屉里有一张字母对照表。", 160);
        var roomA = room.sceneObject.AddComponent<RoomA>();

        var panelBtn = Look.SmallButton("ColourPanelBtn", room, "彩色面板", new Vector2(0.5f, 1), new Vector2(180, 56), new Vector2(-100, -270), Look.Accent2, 20);
        panelBtn.onClick.AddSceneListener(roomA.ShowPowerOptions);
        var pcBtn = Look.SmallButton("Computer", room, "电脑", new Vector2(0.5f, 1), new Vector2(180, 56), new Vector2(100, -270), new Color(0.35f, 0.38f, 0.45f), 20);
        pcBtn.onClick.AddSceneListener(roomA.OnClickPC);
        // Placed before the colour panel is created, so the panel, which spans 340 to 460, covers
        // the chart's upper part while open.
        Chart(room, 344);

        // the colour panel: seven buttons across, each in its colour
        var sel = UI.CreateImage("Selections", room, Look.Panel, Vector2.Zero);
        sel.cornerRadius = 12;
        Look.Fit(sel.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(16, -460), new Vector2(-16, -340));
        Look.Label("Caption", sel.transform, "选择一个颜色", 18, 8, 26, Look.Text);
        var selections = sel.sceneObject.AddComponent<Selections>();
        var buttons = new Button[7];
        for (int i = 0; i < 7; i++)
        {
            // A fresh variable per pass, because the listener captures the variable and not its
            // value; capturing i would make all buttons report 7. Numbers start at 1, so the first
            // colour reports 1 and the last 7.
            int number = i + 1;
            var b = UI.CreateButton("Option" + number, sel.transform, "", Vector2.Zero);
            // Each button takes a seventh of the width. The top inset of 42 clears the caption,
            // which ends at 34.
            Look.Fit(b.rectTransform, new Vector2(i / 7f, 0), new Vector2((i + 1) / 7f, 1), new Vector2(4, 12), new Vector2(-4, -42));
            var img = (Image)b.targetGraphic!;
            img.color = OptionColors[i];
            img.cornerRadius = 8;
            var label = b.GetComponentInChildren<TextLabel>(true)!;
            label.fontSize = 24;
            // The orange, yellow and cyan buttons are light, so they get dark text. These are
            // indexes into OptionColors and must follow any reordering of it.
            label.color = i is 1 or 2 or 4 ? Look.Dark : Color.white;
            b.onClick.AddSceneListener(() => selections.OnButtonClick(number));
            buttons[i] = b;
        }
        // Zero-based, so the button that reports number n is at index n - 1.
        selections.buttons = buttons;
        // a click beside the panel, or Esc, closes it without a pick
        var outside = UI.CreateButton("OutsideSelections", room, "", Vector2.Zero);
        outside.rectTransform.Stretch();
        ((Image)outside.targetGraphic!).color = new Color(0, 0, 0, 0.25f);
        // Taking the panel's index pushes the panel up by one. The click catcher thus lies
        // directly under the panel but over the rest of the room, and clicks on the colour buttons
        // still reach them.
        outside.transform.SetSiblingIndex(sel.transform.GetSiblingIndex());
        // Must start hidden like the panel, or it would dim the room and swallow its clicks.
        outside.sceneObject.SetActive(false);
        var closer = sel.sceneObject.AddComponent<PanelCloser>();
        closer.outside = outside.sceneObject;
        outside.onClick.AddSceneListener(closer.Close);
        sel.sceneObject.SetActive(false);
        roomA.selections = selections;

        // the computer's password screen
        var pcPanel = Look.Fill("PC", room, Look.Dark);
        Look.Label("Title", pcPanel.transform, "电脑 · 防御系统", 28, 60, 40, Look.Text);
        Look.Label("Prompt", pcPanel.transform, "请输入密码", 20, 130, 30, Look.Muted);
        var field = Look.Input("PasswordField", pcPanel.transform, "密码", 24);
        field.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(320, 52), new Vector2(0, -176));
        // Caps what a player can type at 32 characters.
        field.characterLimit = 32;
        var ok = Look.SmallButton("OkBtn", pcPanel.transform, "确定", new Vector2(0.5f, 1), new Vector2(150, 52), new Vector2(-85, -250), Look.Accent, 20);
        var close = Look.SmallButton("CloseBtn", pcPanel.transform, "关闭", new Vector2(0.5f, 1), new Vector2(150, 52), new Vector2(85, -250), new Color(0.35f, 0.38f, 0.45f), 20);
        var tip = Look.Label("TipText", pcPanel.transform, "", 20, 330, 32, new Color(1f, 0.82f, 0.35f));
        var pc = pcPanel.sceneObject.AddComponent<PC>();
        pc.inputField = field;
        pc.tipText = tip;
        ok.onClick.AddSceneListener(pc.CheckPassword);
        // Enter does the same as the OK button. The submitted text is dropped, since PC already
        // holds the field itself.
        field.onSubmit.AddSceneListener(_ => pc.CheckPassword());
        close.onClick.AddSceneListener(pcPanel.sceneObject.Hide);
        // Hidden only once PC has its field, tip label and listeners, so the first opening finds
        // it complete.
        pcPanel.sceneObject.SetActive(false);
        roomA.PC = pcPanel.sceneObject;
        return roomA;
    }

    /// <summary>
    /// Builds the music room: the written melody and a seven-key keyboard for trying out tones. It
    /// returns the plain object, as the keyboard component needs nothing more from the caller.
    /// </summary>
    private static SceneObject BuildRoomB(Transform root)
    {
        var room = Room("RoomB", root, "房间 B · 琴房",
            "你在一间琴房里醒来。墙上有一个喇叭，别的房间里按下的声音会从这里传出来。\n乐谱架上写着一段旋律：", 80);
        var melody = Look.Label("Melody", room, "c  →  g  →  b", 40, 200, 60, new Color(1f, 0.82f, 0.35f));
        melody.fontStyle = FontStyle.Bold;
        Look.Paragraph("KeysCaption", room, "下面的小键盘可以试听每一个音：", 18, 280, 30, Look.Muted);
        var keys = Look.Rect("Keys", room, new Vector2(0, 1), new Vector2(1, 1), new Vector2(16, -410), new Vector2(-16, -320));
        var keyboard = keys.sceneObject.AddComponent<ToneKeyboard>();
        keys.sceneObject.AddComponent<AudioSource>();
        var lights = new SceneObject[Keys.Length];
        for (int i = 0; i < Keys.Length; i++)
        {
            // Local to the pass, so each key's listener plays its own tone.
            var tone = Keys[i];
            var b = UI.CreateButton("Key_" + tone, keys, tone, Vector2.Zero);
            // The divisor is a literal 7 and must match Keys.Length: an eighth key would span 1 to
            // 8/7 and stick out past the right edge.
            Look.Fit(b.rectTransform, new Vector2(i / 7f, 0), new Vector2((i + 1) / 7f, 1), new Vector2(3, 0), new Vector2(-3, 0));
            ((Image)b.targetGraphic!).cornerRadius = 6;
            var label = b.GetComponentInChildren<TextLabel>(true)!;
            label.fontSize = 24;
            label.color = Look.Dark;
            b.onClick.AddSceneListener(() => keyboard.Play(tone));
            var lit = Look.Fill("Lit", b.transform, new Color(1f, 0.76f, 0.15f, 0.85f));
            lit.cornerRadius = 6;
            // The highlight covers the whole key, so it must let the pointer through for the key
            // to be played.
            lit.takesRays = false;
            lit.transform.SetAsFirstSibling(); // under the key's letter
            lit.sceneObject.SetActive(false);
            lights[i] = lit.sceneObject;
        }
        // tones and lights are parallel arrays: lights[i] belongs to the key that plays tones[i],
        // so both must keep the same order and length.
        keyboard.tones = Keys;
        keyboard.lights = lights;
        var note = Look.Label("NoteName", room, "", 26, 420, 40, new Color(1f, 0.82f, 0.35f));
        note.fontStyle = FontStyle.Bold;
        keyboard.noteLabel = note;
        var notice = Look.Paragraph("NoSound", room, ToneKeyboard.NoSoundText, 18, 470, 60, Look.Muted);
        // Hidden at first; the keyboard gets the object so that it can show the notice.
        notice.sceneObject.SetActive(false);
        keyboard.noSoundNotice = notice.sceneObject;
        return room.sceneObject;
    }

    /// <summary>
    /// Has no component of its own, only the story and the letter chart. The story ends at 252, so
    /// the chart's title at 284 clears it.
    /// </summary>
    private static SceneObject BuildRoomC(Transform root)
    {
        var room = Room("RoomC", root, "房间 C · 书房",
            "你在一间书房里醒来。桌上的纸条写着：“电脑的密码是 KELP。”\n" +
            "可你的手机坏了，只能输入 1、0 和空格。墙上挂着一张字母对照表，也许别的房间里也有一张。", 150);
        Chart(room, 284);
        return room.sceneObject;
    }

    /// <summary>
    /// Builds a full-screen result window, hidden, with an empty "Details" label that is filled
    /// through the reference Build gives the manager. Win and lose differ only in the arguments.
    /// </summary>
    public static SceneObject EndWindow(string name, Transform root, Color color, string title, string line)
    {
        var w = Look.Fill(name, root, color);
        Look.Label("Title", w.transform, title, 56, 200, 80, Color.white);
        Look.Label("Line", w.transform, line, 24, 300, 40, Look.Text);
        // room for five lines: the seats' names wrap in a narrow window
        var details = Look.Label("Details", w.transform, "", 20, 350, 200, Look.Text);
        // The details box runs from 350 to 550 and the button starts at 570, so a taller box means
        // moving the button too.
        details.lineSpacing = 1.3f;
        details.alignment = Alignment.UpperCenter;
        var back = Look.SmallButton("BackToLobby", w.transform, "返回大厅", new Vector2(0.5f, 1), new Vector2(220, 64), new Vector2(0, -570), Look.Dark, 24);
        back.onClick.AddSceneListener(BackToLobby);
        w.sceneObject.SetActive(false);
        return w.sceneObject;
    }

    /// <summary>The line under an end window's texts.</summary>
    public static TextLabel Details(SceneObject window) => window.transform.Find("Details")!.sceneObject.GetComponent<TextLabel>()!;

    /// <summary>Leaves the room for good and goes back to the lobby.</summary>
    public static void BackToLobby()
    {
        // Leaves only when actually in a room, so the button still leads to the menu after the
        // connection to the room has ended.
        if (RoomService.InRoom) RoomService.LeaveRoom(becomeInactive: false);
        Scenes.Load(GameScenes.MenuName);
    }

    private static Alert BuildAlert(Transform root)
    {
        var box = UI.CreateImage("Alert", root, Look.Panel, Vector2.Zero);
        box.cornerRadius = 14;
        box.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(460, 220));
        var text = UI.CreateLabel("Text", box.transform, "", 22);
        text.color = Look.Text;
        text.alignment = Alignment.MiddleCenter;
        // The bottom inset of 80 keeps the message above the OK button, whose top is at 72.
        Look.Fit(text.rectTransform, new Vector2(0, 0), new Vector2(1, 1), new Vector2(20, 80), new Vector2(-20, -20));
        var ok = Look.SmallButton("OKBtn", box.transform, "确定", new Vector2(0.5f, 0), new Vector2(160, 52), new Vector2(0, 20), Look.Accent, 20);
        // Hidden before Alert is added, so the component is never on a visible box without its
        // text and button set.
        box.sceneObject.SetActive(false);
        var alert = box.sceneObject.AddComponent<Alert>();
        alert.contextTxt = text;
        // No listener is attached here; Alert gets the button and handles the click itself.
        alert.OKBtn = ok;
        return alert;
    }
}
