/*
 * Builds the title scene and the story scene entirely in code. Each builder makes a canvas, adds
 * the controls, stores them in fields of a component and ties the buttons to methods of that
 * component. Static per-device values in AdventureScenes carry settings between scenes, and both
 * builders read ScriptFile to find the story and set the text language before fetching any text.
 * The story's GameManager and StoryPlayer share one object that stays inactive during wiring and
 * is activated as the very last step. Creation order also sets the layering, with later siblings
 * above earlier ones.
 */
using System.Numerics;
using vantor.ChatGame;
using vantor.LumoAvgEngine.example;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.LumoAvgEngine.scenes;

/// <summary>The adventure's scenes in build order: the title screen (index 0, where the story's end returns) and the story.</summary>
public static class AdventureScenes
{
    public const string TitleName = "AdventureTitle";
    public const string StoryName = "Adventure";

    /// <summary>
    /// The lambda puts the work off until the scene is built, so Build reads ScriptFile as it
    /// stands then and not when this class is first touched.
    /// </summary>
    public static SceneDefinition Title { get; } = new(TitleName, _ => TitleScene.Build());
    public static SceneDefinition Story { get; } = new(StoryName, _ => StoryScene.Build());

    /// <summary>
    /// Must stay below Title and Story: static initialisers run in textual order, so placed above
    /// them this list would hold two nulls.
    /// </summary>
    public static IReadOnlyList<SceneDefinition> BuildList { get; } = [Title, Story];

    /// <summary>
    /// An unset value reads as the type's default, which is why null stands for the shipped story
    /// here and 0 for no slot in the next field.
    /// </summary>
    private static readonly DeviceLocal<string?> scriptFile = new();
    private static readonly DeviceLocal<int> slotToLoad = new();

    /// <summary>The story document the story scene plays on this device; null for the shipped one.</summary>
    public static string? ScriptFile { get => scriptFile.Value; set => scriptFile.Value = value; }

    private static readonly DeviceLocal<bool> showScriptErrors = new();

    /// <summary>A story's runtime errors show on screen (for writers); the log has them always.</summary>
    public static bool ShowScriptErrors { get => showScriptErrors.Value; set => showScriptErrors.Value = value; }

    private static readonly DeviceLocal<IReadOnlyList<string>?> checkProblems = new();

    /// <summary>What the checker found in the story before it started; the story scene shows it once.</summary>
    public static IReadOnlyList<string>? CheckProblems { get => checkProblems.Value; set => checkProblems.Value = value; }

    /// <summary>A save slot the next story scene restores once loaded (0: none).</summary>
    public static int SlotToLoad { get => slotToLoad.Value; set => slotToLoad.Value = value; }

    /// <summary>
    /// Positions and sizes in both builders are in units of this resolution, not in screen pixels.
    /// </summary>
    internal static readonly Vector2 Reference = new(1280, 720);
    internal static readonly Color Scrim = new(0, 0, 0, 0.55f);

    internal static Canvas Canvas()
    {
        var canvas = UI.CreateCanvas();
        canvas.referenceResolution = Reference;
        // Halfway between following the width and following the height. A 2560×1440 window is
        // twice the reference on both axes, so the layout doubles; a window of another shape gets
        // a scale between the two ratios.
        canvas.matchWidthOrHeight = 0.5f;
        return canvas;
    }
}

/// <summary>Title, start, continue (the newest save) and quit.</summary>
public static class TitleScene
{
    public static void Build()
    {
        var canvas = AdventureScenes.Canvas();
        var root = canvas.transform;
        // Created first so that it lies behind everything else on the canvas.
        Look.Fill("Background", root, new Color(0.07f, 0.08f, 0.13f));
        // Has to exist before the buttons, because their listeners are bound to methods of this
        // instance.
        var title = UI.Create<TitleScreen>("TitleScreen", root);
        ((RectangleTransform)title.transform).Stretch();
        var story = StoryInfo.Of(AdventureScenes.ScriptFile);
        // Must come before the first PlayerText.Get, since each label receives a finished string.
        // The default is assigned explicitly, so a story without a language doesn't inherit the
        // one set for an earlier story.
        PlayerText.Language = story.Language ?? PlayerText.DefaultLanguage;
        Look.Label("Title", root, story.ShownTitle, 72, 150, 96, Look.Text);
        Look.Label("Subtitle", root, story.Subtitle ?? "", 24, 260, 36, Look.Muted);
        // The four buttons step down by 84 (360, 444, 528, 612) and the notice follows at 680, so
        // another button means moving the ones below it.
        var start = Look.Button("StartBtn", root, PlayerText.Get("title.start", "开始"), 360, Look.Accent);
        var cont = Look.Button("ContinueBtn", root, PlayerText.Get("title.continue", "继续"), 444, Look.Panel);
        var prefs = Look.Button("SettingsBtn", root, PlayerText.Get("bar.settings", "设置"), 528, Look.Panel);
        var quit = Look.Button("QuitBtn", root, PlayerText.Get("title.quit", "退出"), 612, Look.Panel);
        prefs.onClick.AddSceneListener(title.OpenSettings);
        start.onClick.AddSceneListener(title.StartStory);
        cont.onClick.AddSceneListener(title.Continue);
        quit.onClick.AddSceneListener(title.Quit);
        title.continueBtn = cont;
        title.notice = Look.Label("Notice", root, "", 20, 680, 32, Look.Muted);
        // Built last so that the settings panel covers the title's buttons when it shows.
        title.settings = PlayerPanels.Settings(root);
    }
}

/// <summary>The story: background, character, picture, talk lines in the chat panel, choices, options button, fade overlay.</summary>
public static class StoryScene
{
    /// <summary>
    /// Width of the strip on the right kept for the chat panel. The stage, the chat panel and the
    /// hint all take their edges from it; at the reference width of 1280 it leaves 840 for the
    /// stage.
    /// </summary>
    public const float ChatWidth = 440;

    public static void Build()
    {
        var canvas = AdventureScenes.Canvas();
        var root = canvas.transform;
        var hostObject = new SceneObject("GameManager");
        hostObject.SetActive(false); // creation runs once everything is wired
        var host = hostObject.AddComponent<GameManager>();
        // Set ahead of the next line, which reads the host's story to choose the language for all
        // the texts below.
        host.scriptFile = AdventureScenes.ScriptFile;
        PlayerText.Language = host.Story.Language ?? PlayerText.DefaultLanguage;
        host.audioSource = hostObject.AddComponent<AudioSource>();
        host.audioSource.loop = true;

        Look.Fill("Backdrop", root, new Color(0.07f, 0.08f, 0.13f));
        // the scene area, left of the chat panel
        var stage = Look.Rect("Stage", root, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-ChatWidth, 0));
        var bg = Look.Fill("Bg", stage, Color.white); // the overlay is black until the story fades in
        var bgButton = bg.sceneObject.AddComponent<Button>();
        bgButton.targetGraphic = bg;
        // White for both states keeps the background picture from being tinted when the pointer
        // moves over it or presses, as this button covers the whole stage.
        bgButton.hoverColor = bgButton.pressedColor = Color.white;
        bgButton.onClick.AddSceneListener(host.OnClickBg);
        host.bg = bg;

        var character = UI.CreateImage("Char", stage, Color.white, new Vector2(300, 560));
        character.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(300, 560), new Vector2(0, 0));
        // Clicks on the figure fall through to the background button behind it; the picture below
        // does the same.
        character.takesRays = false;
        character.sceneObject.SetActive(false); // no character, no box
        host.char1 = character;

        var picture = UI.CreateImage("Pic", stage, Color.white, new Vector2(360, 240));
        picture.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(360, 240), new Vector2(0, 150));
        picture.takesRays = false;
        picture.sceneObject.SetActive(false);
        host.pic = picture;

        var chat = ChatPanelView.Build(root, PlayerText.Get("talk.caption", "对话"));
        // Both horizontal anchors sit on the right edge, so the panel runs from ChatWidth left of
        // that edge up to it, at full height. It is a child of the root because the stage ends
        // where this strip begins.
        Look.Fit((RectangleTransform)chat.transform, new Vector2(1, 0), Vector2.One, new Vector2(-ChatWidth, 0), Vector2.Zero);
        var back = chat.backBtn!;
        // Puts the story's own wording on the panel's back button. The button and its label are
        // both required: without either, building stops here with a null reference.
        back.GetComponentInChildren<TextLabel>()!.text = PlayerText.Get("talk.hide", "收起");
        // the story takes no typed input: the input bar goes and the lines reach down to the bottom
        if (chat.inputField?.transform.parent is { } inputBar) inputBar.sceneObject.SetActive(false);
        // Stretches the list over the whole panel except the top bar's height.
        if (chat.recordList?.transform is RectangleTransform lines) Look.Fit(lines, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -ChatPanelView.TopBarHeight));
        chat.sceneObject.SetActive(false);
        host.chatPanel = chat;

        // The box is 520 wide and 340 tall, from 320 below the stage's centre to 20 above it. Four
        // buttons of 64 with three gaps of 18 need 310, so a fifth would not fit.
        var choices = Look.Rect("Selections", stage, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-260, -320), new Vector2(260, 20));
        var stack = choices.sceneObject.AddComponent<VerticalStack>();
        stack.spacing = 18;
        stack.childAlignment = Alignment.MiddleCenter;
        var selections = choices.sceneObject.AddComponent<Selections>();
        var buttons = new Button[4];
        for (int i = 0; i < buttons.Length; i++)
        {
            // A copy for the listener to capture. A for loop has one shared variable, so capturing
            // i itself would make every button report its final value. Numbers run from 1 to 4
            // while the array is indexed from 0.
            int number = i + 1;
            var b = Look.SmallButton("Option" + number, choices, "", new Vector2(0.5f, 1), new Vector2(520, 64), Vector2.Zero, Look.Accent, 24);
            // Tells the stack which size to give the button, as the stack does the arranging.
            var le = b.sceneObject.AddComponent<LayoutElement>();
            le.preferredWidth = 520;
            le.preferredHeight = 64;
            b.onClick.AddSceneListener(() => selections.OnButtonClick(number));
            buttons[i] = b;
        }
        selections.buttons = buttons;
        host.selections = selections;

        var optionsBtn = Look.SmallButton("OptionsBtn", stage, PlayerText.Get("options", "选项"), new Vector2(1, 0), new Vector2(110, 48), new Vector2(-16, 16), Look.Accent2);
        optionsBtn.onClick.AddSceneListener(host.ShowOptions);
        optionsBtn.sceneObject.SetActive(false);
        host.optionsBtn = optionsBtn;

        // Starts fully black, and on the root rather than the stage, so it also covers the chat
        // panel.
        var overlay = Look.Fill("Transations", root, new Color(0, 0, 0, 1));
        // Lets the player's click reach the background button while the screen is still black.
        overlay.takesRays = false;
        host.transations = overlay;
        var hint = Look.Label("Hint", root, PlayerText.Get("hint.start", "点击画面开始"), 26, 330, 40, Look.Muted);
        // Replaces the label's first placement with a band 40 tall at mid-height, centred on the
        // area left of the chat panel.
        Look.Fit(hint.rectTransform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, -20), new Vector2(-ChatWidth, 20));
        hint.takesRays = false;

        // toolbar and save slots sit above the overlay
        var bar = Look.Rect("Toolbar", root, new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -60), new Vector2(830, -12));
        // The bar is 818 wide. Eight buttons of 80, the end mark of 110 and eight gaps of 8 take
        // 814 when all are shown, so a further button needs a wider bar.
        var barStack = bar.sceneObject.AddComponent<HorizontalStack>();
        barStack.spacing = 8;
        // Goes on the host's object, which is still inactive, so the fields below are filled
        // before the player is activated.
        var player = hostObject.AddComponent<StoryPlayer>();
        player.host = host;
        player.hint = hint.sceneObject;
        player.autoBtn = ToolButton("AutoBtn", bar, PlayerText.Get("bar.auto", "自动"), player.ToggleAuto);
        player.skipBtn = ToolButton("SkipBtn", bar, PlayerText.Get("bar.skip", "快进"), player.ToggleSkip);
        ToolButton("SaveBtn", bar, PlayerText.Get("bar.save", "存档"), () => player.OpenSlots(save: true));
        ToolButton("LoadBtn", bar, PlayerText.Get("bar.load", "读档"), () => player.OpenSlots(save: false));
        ToolButton("HistoryBtn", bar, PlayerText.Get("bar.history", "历史"), player.OpenHistory);
        ToolButton("SettingsBtn", bar, PlayerText.Get("bar.settings", "设置"), player.OpenSettings);
        ToolButton("TitleBtn", bar, PlayerText.Get("bar.title", "标题"), player.BackToTitle);
        player.talkBtn = ToolButton("TalkBtn", bar, PlayerText.Get("talk.show", "展开"), player.ToggleTalk);
        player.talkBtn.sceneObject.SetActive(false);
        var end = Look.Label("EndMark", bar, PlayerText.Get("bar.end", "已到结尾"), 18, 0, 44, Look.Muted);
        var endLe = end.sceneObject.AddComponent<LayoutElement>();
        endLe.preferredWidth = 110;
        endLe.preferredHeight = 44;
        end.sceneObject.SetActive(false);
        player.endMark = end.sceneObject;
        // The panels are created after the toolbar so that an open one lies above it.
        player.slots = SlotPanel(root, player);
        player.problem = ProblemPanel(root, player);
        player.history = PlayerPanels.History(root);
        player.settings = PlayerPanels.Settings(root);
        player.confirm = PlayerPanels.Confirm(root);
        player.chrome.Add(bar.sceneObject);
        var notice = Look.Label("Notice", root, "", 20, 640, 36, Look.Text);
        notice.takesRays = false;
        notice.sceneObject.SetActive(false);
        player.notice = notice;

        // Keep this last: activation starts the components, and a field assigned after it could
        // still be null when they first use it.
        hostObject.SetActive(true);
    }

    /// <summary>
    /// Makes one toolbar button and returns it, so the caller can keep those whose look changes
    /// later and ignore the rest. The layout element repeats the 80 by 44 size for the bar's stack.
    /// </summary>
    private static Button ToolButton(string name, Transform bar, string text, Action onClick)
    {
        var b = Look.SmallButton(name, bar, text, new Vector2(0, 0.5f), new Vector2(80, 44), Vector2.Zero, new Color(0.17f, 0.19f, 0.25f, 0.85f), 18);
        var le = b.sceneObject.AddComponent<LayoutElement>();
        le.preferredWidth = 80;
        le.preferredHeight = 44;
        b.onClick.AddSceneListener(onClick);
        return b;
    }

    /// <summary>
    /// Builds the save and load window with one row for each slot and returns it hidden. The same
    /// window serves both uses; the toolbar's listeners choose by the save argument of OpenSlots.
    /// </summary>
    private static SlotPanel SlotPanel(Transform root, StoryPlayer player)
    {
        var scrim = Look.Fill("Slots", root, AdventureScenes.Scrim);
        var panel = scrim.sceneObject.AddComponent<SlotPanel>();
        panel.player = player;
        var box = UI.CreateImage("Box", scrim.transform, Look.Panel, new Vector2(760, 520));
        box.cornerRadius = 14;
        box.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 520), Vector2.Zero);
        panel.caption = Look.Label("Caption", box.transform, "", 28, 20, 40, Look.Text);
        panel.slots = new SlotView[StorySaves.SlotCount];
        for (int i = 0; i < StorySaves.SlotCount; i++)
        {
            // Slots count from 1, which leaves 0 free to mean none in SlotToLoad. Being declared
            // inside the loop, it also gives each listener its own number.
            int slot = i + 1;
            // Rows are 120 tall with a gap of 12, hence the step of 132: slot 1 starts 80 below
            // the top of the box, under the caption, and slot 2 starts at 212.
            var b = Look.SmallButton("Slot" + slot, box.transform, "", new Vector2(0.5f, 1), new Vector2(700, 120), new Vector2(0, -80 - i * 132), Look.Bubble, 20);
            var label = b.GetComponentInChildren<TextLabel>()!;
            label.alignment = Alignment.MiddleLeft;
            // The left inset of 200 keeps the text clear of the thumbnail, which starts 12 from
            // the button's left edge.
            Look.Fit(label.rectTransform, Vector2.Zero, Vector2.One, new Vector2(200, 0), new Vector2(-16, 0));
            var thumb = UI.CreateImage("Thumb", b.transform, new Color(0, 0, 0, 0.4f), new Vector2(StorySaves.ThumbWidth, StorySaves.ThumbHeight));
            thumb.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(StorySaves.ThumbWidth, StorySaves.ThumbHeight), new Vector2(12, 0));
            // A click on the thumbnail counts as a click on its slot button.
            thumb.takesRays = false;
            b.onClick.AddSceneListener(() => panel.Pick(slot));
            panel.slots[i] = new SlotView(label, thumb);
        }
        var close = Look.SmallButton("CloseBtn", box.transform, PlayerText.Get("slots.close", "关闭"), new Vector2(0.5f, 0), new Vector2(160, 48), new Vector2(0, 16), Look.Accent2);
        close.onClick.AddSceneListener(panel.Close);
        scrim.sceneObject.SetActive(false);
        return panel;
    }

    // a problem with the story: what and where, the way back to the title, and (for a runtime error) going on
    private static ProblemPanel ProblemPanel(Transform root, StoryPlayer player)
    {
        var scrim = Look.Fill("Problem", root, AdventureScenes.Scrim);
        var panel = scrim.sceneObject.AddComponent<ProblemPanel>();
        var box = UI.CreateImage("Box", scrim.transform, Look.Panel, new Vector2(900, 420));
        box.cornerRadius = 14;
        box.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 420), Vector2.Zero);
        panel.caption = Look.Label("Caption", box.transform, "", 28, 20, 40, Look.Text);
        var text = Look.Label("Text", box.transform, "", 20, 80, 240, Look.Text);
        text.alignment = Alignment.UpperLeft;
        // Insets of 24 at the sides and 80 above and below leave 852 by 260 for the text. The
        // buttons reach up to 64 from the bottom, so the text stays clear of them.
        Look.Fit(text.rectTransform, Vector2.Zero, Vector2.One, new Vector2(24, 80), new Vector2(-24, -80));
        panel.text = text;
        // The two buttons are 200 wide and centred 110 to either side of the middle, which leaves
        // 20 between them. This one leaves the story through the player; the other only closes the
        // panel.
        var back = Look.SmallButton("BackBtn", box.transform, PlayerText.Get("problem.back", "回到标题"), new Vector2(0.5f, 0), new Vector2(200, 48), new Vector2(-110, 16), Look.Accent);
        back.onClick.AddSceneListener(player.BackToTitle);
        panel.backBtn = back;
        var close = Look.SmallButton("CloseBtn", box.transform, PlayerText.Get("problem.close", "继续"), new Vector2(0.5f, 0), new Vector2(200, 48), new Vector2(110, 16), Look.Accent2);
        close.onClick.AddSceneListener(panel.Close);
        panel.closeBtn = close;
        scrim.sceneObject.SetActive(false);
        return panel;
    }
}
