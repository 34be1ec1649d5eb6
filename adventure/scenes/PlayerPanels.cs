/*
 * Builds the history, question and settings panels in code and gives them their behaviour. The
 * static builders lay out a scrim with a centred box, put the behaviour on the scrim's object,
 * wire its buttons and hand it back hidden; its entry method later shows it. A panel counts as
 * open while that object is active, which is what makes the story player hold the story. Settings
 * changes go straight into the stored player settings, so closing that panel has nothing left to
 * save. The question panel holds its two callbacks between asking and answering.
 */
using System.Numerics;
using vantor.ChatGame;
using vantor.platform.input;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.LumoAvgEngine.scenes;

/// <summary>The panels the player opens over the story or the title: history, settings, a question.</summary>
public static class PlayerPanels
{
    /// <summary>
    /// The scrim is the parent of the box, so switching the scrim's object on or off shows or hides
    /// the whole panel. With closeOnScrim the scrim also gets a button, but its click is left for
    /// the caller to wire.
    /// </summary>
    private static (Image scrim, Image box) Frame(string name, Transform root, Vector2 size, bool closeOnScrim)
    {
        var scrim = Look.Fill(name, root, AdventureScenes.Scrim);
        if (closeOnScrim)
        {
            var b = scrim.sceneObject.AddComponent<Button>();
            b.targetGraphic = scrim;
            // Hover and pressed colours equal the resting one, so the backdrop does not change
            // tint under the pointer.
            b.hoverColor = b.pressedColor = AdventureScenes.Scrim;
        }
        var box = UI.CreateImage("Box", scrim.transform, Look.Panel, size);
        box.cornerRadius = 14;
        box.rectTransform.Place(new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        return (scrim, box);
    }

    public static HistoryPanel History(Transform root)
    {
        var (scrim, box) = Frame("History", root, new Vector2(900, 600), closeOnScrim: true);
        var panel = scrim.sceneObject.AddComponent<HistoryPanel>();
        // The button exists because Frame was called with closeOnScrim true; passing false there
        // would make this lookup fail.
        scrim.sceneObject.GetComponent<Button>()!.onClick.AddSceneListener(panel.Close);
        Look.Label("Caption", box.transform, PlayerText.Get("history.caption", "历史"), 28, 16, 40, Look.Text);
        var sv = UI.CreateScrollView("Lines", box.transform, Vector2.Zero);
        sv.horizontal = false;
        Look.Fit(sv.rectTransform, Vector2.Zero, Vector2.One, new Vector2(20, 20), new Vector2(-20, -64));
        var stack = sv.content!.GetComponent<VerticalStack>()!;
        stack.spacing = 8;
        stack.expandChildWidth = true;
        panel.list = sv;
        // Hidden from the start: StoryPlayer.ModalOpen reads an active panel as open and would
        // pause the story.
        scrim.sceneObject.SetActive(false);
        return panel;
    }

    public static ConfirmPanel Confirm(Transform root)
    {
        // No closing by the scrim here, since Close on this panel counts as the answer no.
        var (scrim, box) = Frame("Confirm", root, new Vector2(620, 240), closeOnScrim: false);
        var panel = scrim.sceneObject.AddComponent<ConfirmPanel>();
        panel.question = Look.Label("Question", box.transform, "", 24, 50, 80, Look.Text);
        var yes = Look.SmallButton("YesBtn", box.transform, PlayerText.Get("confirm.yes", "确定"), new Vector2(0.5f, 0), new Vector2(180, 48), new Vector2(-100, 20), Look.Accent);
        var no = Look.SmallButton("NoBtn", box.transform, PlayerText.Get("confirm.no", "取消"), new Vector2(0.5f, 0), new Vector2(180, 48), new Vector2(100, 20), Look.Accent2);
        yes.onClick.AddSceneListener(panel.Yes);
        no.onClick.AddSceneListener(panel.Close);
        scrim.sceneObject.SetActive(false);
        return panel;
    }

    public static SettingsPanel Settings(Transform root)
    {
        var (scrim, box) = Frame("Settings", root, new Vector2(760, 600), closeOnScrim: false);
        var panel = scrim.sceneObject.AddComponent<SettingsPanel>();
        Look.Label("Caption", box.transform, PlayerText.Get("settings.caption", "设置"), 28, 16, 40, Look.Text);
        int row = 0;
        // Adds one line of label, value and buttons. A null minus makes it a switch with a single
        // toggle button; otherwise minus and plus step the value.
        void Row(string name, string label, Func<string> value, Action? minus, Action plus)
        {
            // Offsets run down from the top of the box: row 0 sits at -76, row 1 at -132, and the
            // eighth (row 7) at -468. The increment moves the next call down, so the order of the
            // Row calls is the order on screen.
            float y = -76 - row++ * 56;
            var l = Look.Label(name + "Label", box.transform, label, 22, 0, 44, Look.Text);
            l.alignment = Alignment.MiddleLeft;
            l.rectTransform.Place(new Vector2(0, 1), new Vector2(300, 44), new Vector2(40, y));
            var v = Look.Label(name + "Value", box.transform, "", 22, 0, 44, Look.Muted);
            v.rectTransform.Place(new Vector2(0, 1), new Vector2(160, 44), new Vector2(420, y));
            // The value label starts empty and gets its text when Refresh calls the stored
            // function.
            panel.values.Add((v, value));
            if (minus != null)
            {
                var m = Look.SmallButton(name + "Minus", box.transform, "-", new Vector2(0, 1), new Vector2(56, 44), new Vector2(350, y), Look.Bubble, 24);
                // The change comes first, then the refresh, so the label shows what the setter
                // kept after clamping rather than what was asked for.
                m.onClick.AddSceneListener(() => { minus(); panel.Refresh(); });
            }
            var p = Look.SmallButton(name + "Plus", box.transform, minus == null ? PlayerText.Get("settings.toggle", "切换") : "+", new Vector2(0, 1), new Vector2(minus == null ? 100 : 56, 44), new Vector2(590, y), Look.Bubble, minus == null ? 18 : 24);
            p.onClick.AddSceneListener(() => { plus(); panel.Refresh(); });
        }
        string OnOff(bool on) => on ? PlayerText.Get("settings.on", "开") : PlayerText.Get("settings.off", "关");
        // Rounding hides the drift of repeated 0.1 steps, so 0.70000005 reads as 70%.
        string Percent(float v) => $"{MathF.Round(v * 100)}%";
        // Speed 0 sorts as the fastest: plus at 140 gives 0, shown as instant, and minus from
        // there returns to 140.
        Row("TextSpeed", PlayerText.Get("settings.textSpeed", "文字速度"),
            () => PlayerSettings.TextSpeed <= 0 ? PlayerText.Get("settings.instant", "即时") : $"{PlayerSettings.TextSpeed:0}/s",
            () => PlayerSettings.TextSpeed = SettingsPanel.StepSpeed(PlayerSettings.TextSpeed, -1),
            () => PlayerSettings.TextSpeed = SettingsPanel.StepSpeed(PlayerSettings.TextSpeed, +1));
        // The setter clamps to 0.2 to 10 seconds, so these steps need no bounds of their own;
        // minus at 0.2 stays at 0.2.
        Row("AutoDelay", PlayerText.Get("settings.autoDelay", "自动等待"), () => $"{PlayerSettings.AutoBase:0.0} s",
            () => PlayerSettings.AutoBase -= 0.2f, () => PlayerSettings.AutoBase += 0.2f);
        // Setting the property just stores the number; ApplyVolumes is what puts it on the audio
        // mix.
        Row("Music", PlayerText.Get("settings.music", "音乐音量"), () => Percent(PlayerSettings.MusicVolume),
            () => { PlayerSettings.MusicVolume -= 0.1f; PlayerSettings.ApplyVolumes(); }, () => { PlayerSettings.MusicVolume += 0.1f; PlayerSettings.ApplyVolumes(); });
        // a changed sound volume is heard at once on a sample tone
        Row("Sound", PlayerText.Get("settings.sound", "音效音量"), () => Percent(PlayerSettings.SoundVolume),
            () => { PlayerSettings.SoundVolume -= 0.1f; panel.SoundChanged(); }, () => { PlayerSettings.SoundVolume += 0.1f; panel.SoundChanged(); });
        // Muting leaves the stored volumes alone and sends 0 to both channels, so switching it off
        // brings the former levels back.
        Row("Mute", PlayerText.Get("settings.mute", "静音"), () => OnOff(PlayerSettings.Mute), null,
            () => { PlayerSettings.Mute = !PlayerSettings.Mute; PlayerSettings.ApplyVolumes(); });
        Row("FullScreen", PlayerText.Get("settings.fullScreen", "全屏"), () => OnOff(PlayerSettings.FullScreen), null, SettingsPanel.ToggleFullScreen);
        Row("SkipUnread", PlayerText.Get("settings.skipUnread", "快进未读文字"), () => OnOff(PlayerSettings.SkipUnread), null,
            () => PlayerSettings.SkipUnread = !PlayerSettings.SkipUnread);
        Row("Rollback", PlayerText.Get("settings.rollback", "回退步数"), () => $"{PlayerSettings.RollbackSteps}",
            () => PlayerSettings.RollbackSteps = (int)SettingsPanel.Step(SettingsPanel.RollbackBounds, PlayerSettings.RollbackSteps, -1),
            () => PlayerSettings.RollbackSteps = (int)SettingsPanel.Step(SettingsPanel.RollbackBounds, PlayerSettings.RollbackSteps, +1));
        var close = Look.SmallButton("CloseBtn", box.transform, PlayerText.Get("slots.close", "关闭"), new Vector2(0.5f, 0), new Vector2(160, 48), new Vector2(0, 16), Look.Accent2);
        close.onClick.AddSceneListener(panel.Close);
        scrim.sceneObject.SetActive(false);
        return panel;
    }
}

/// <summary>Every talk line with its speaker and every choice made, the newest at the bottom.</summary>
public class HistoryPanel : Behaviour
{
    public ScrollView? list;

    /// <summary>
    /// Rebuilds the list from scratch on each call. Without a list or its content it returns before
    /// activating, and the panel stays as it was.
    /// </summary>
    public void Show(IReadOnlyList<TalkLine> lines, Func<string, string> speakerName)
    {
        var content = list?.content;
        if (content == null) return;
        // Works on a copy of the children, so destroying them cannot disturb the enumeration.
        foreach (var child in content.Children.ToArray()) RuntimeObject.Destroy(child.sceneObject);
        sceneObject.SetActive(true);
        var made = new List<(TextLabel label, LayoutElement element)>();
        foreach (var line in lines)
        {
            // A choice has no speaker to look up; a line whose speaker name comes back empty is
            // shown without the name and colon.
            var name = line.Choice ? "" : speakerName(line.Speaker);
            var text = line.Choice ? string.Format(System.Globalization.CultureInfo.InvariantCulture, PlayerText.Get("history.choice", "选择：{0}"), line.Text)
                : name.Length == 0 ? line.Text : $"{name}：{line.Text}";
            var label = UI.CreateLabel("Line", content, text, 20);
            label.color = line.Choice ? Look.Accent : Look.Text;
            label.alignment = Alignment.UpperLeft;
            var le = label.sceneObject.AddComponent<LayoutElement>();
            le.preferredHeight = 28;
            made.Add((label, le));
        }
        // The first layout pass gives the labels their width, which decides how the text wraps and
        // so how tall it is. Text 50.3 high then gets 51 + 4 = 55, while a short line keeps the
        // minimum of 28.
        LayoutRebuilder.RebuildNow(content);
        // then each line as tall as its text at the width the list gave it
        foreach (var (label, le) in made) le.preferredHeight = MathF.Max(28, MathF.Ceiling(label.DrawnLayout.Height) + 4);
        LayoutRebuilder.RebuildNow(content);
        // Position 0 is the bottom, where the newest line is. It is set after the second pass,
        // when the content has its final height.
        list!.verticalNormalizedPosition = 0;
    }

    public void Close() => sceneObject.SetActive(false);

    protected override void OnFrame()
    {
        if (PlayerInput.KeyDown(KeyCode.Escape)) Close();
    }
}

/// <summary>A question with yes and no; yes runs what was asked for.</summary>
public class ConfirmPanel : Behaviour
{
    public TextLabel? question;
    /// <summary>
    /// Both are set by Ask and null again once answered. Asking while a question is open replaces
    /// them, and the earlier pair does not run.
    /// </summary>
    private Action? onYes, onNo;

    /// <summary>Asks; yes runs <paramref name="yes"/>, no (or Escape) runs <paramref name="no"/>.</summary>
    public void Ask(string text, Action yes, Action? no = null)
    {
        if (question != null) question.text = text;
        onYes = yes;
        onNo = no;
        sceneObject.SetActive(true);
    }

    public void Yes() => Answer(onYes);

    /// <summary>
    /// Closing is an answer, unlike on the other panels: it runs the no callback, which the
    /// window's close request uses to learn that quitting was declined.
    /// </summary>
    public void Close() => Answer(onNo);

    private void Answer(Action? then)
    {
        // Callbacks are cleared and the panel hidden before the chosen one runs. A callback that
        // calls Ask again thus keeps its new question; in the reverse order this cleanup would
        // wipe it.
        onYes = onNo = null;
        sceneObject.SetActive(false);
        then?.Invoke();
    }

    protected override void OnFrame()
    {
        if (PlayerInput.KeyDown(KeyCode.Escape)) Close();
    }
}

/// <summary>The player's settings: text speed, auto delay, volumes, mute, full screen, skipping unread text.</summary>
public class SettingsPanel : Behaviour
{
    /// <summary>
    /// Filled by PlayerPanels.Settings. Functions are kept instead of texts so that a refresh reads
    /// the current setting.
    /// </summary>
    internal readonly List<(TextLabel label, Func<string> value)> values = new();

    // slow to fast, instant (0) last
    private static readonly float[] Speeds = [20, 40, 60, 90, 140, 0];
    /// <summary>
    /// Ascending, with its ends matching the 0 to 1000 clamp of PlayerSettings.RollbackSteps.
    /// </summary>
    internal static readonly float[] RollbackBounds = [0, 10, 25, 50, 100, 200, 500, 1000];

    /// <summary>The next text speed up or down the list (0 is instant, the fastest).</summary>
    public static float StepSpeed(float now, int direction) => Step(Speeds, now, direction);

    /// <summary>The value next to <paramref name="now"/> (or to the listed value nearest it) in <paramref name="order"/>.</summary>
    internal static float Step(float[] order, float now, int direction)
    {
        // Finds the nearest entry by distance, and the strict comparison keeps the earlier one on
        // a tie. For speed 50, 40 and 60 are equally near, so 40 is taken and a step up gives 60.
        int i = 0;
        for (int j = 1; j < order.Length; j++)
            if (MathF.Abs(order[j] - now) < MathF.Abs(order[i] - now)) i = j;
        // Clamping the index makes a step past either end return the end value: rollback 1000 plus
        // one stays 1000.
        return order[System.Math.Clamp(i + direction, 0, order.Length - 1)];
    }

    public const string SampleTone = "a";
    private AudioSource? sample;

    /// <summary>The sound volume changed: applied, and heard on a sample tone.</summary>
    public void SoundChanged()
    {
        // The new volume reaches the mix before the tone starts, so the tone is heard at the new
        // level.
        PlayerSettings.ApplyVolumes();
        // The source is created on the first change and reused afterwards.
        sample ??= sceneObject.AddComponent<AudioSource>();
        sample.clip ??= BuiltinResources.LoadAudioClip(SampleTone);
        sample.Play();
    }

    public static void ToggleFullScreen()
    {
        PlayerSettings.FullScreen = !PlayerSettings.FullScreen;
        // ApplyWindow reads the stored setting, so the flip above has to come first.
        PlayerSettings.ApplyWindow();
    }

    /// <summary>F11 or Alt+Enter.</summary>
    public static bool FullScreenKey() =>
        PlayerInput.KeyDown(KeyCode.F11)
        || PlayerInput.KeyDown(KeyCode.Return) && (PlayerInput.KeyHeld(KeyCode.LeftAlt) || PlayerInput.KeyHeld(KeyCode.RightAlt));

    /// <summary>
    /// Refreshes on opening because a setting can change while the panel is hidden, as full screen
    /// does through its key.
    /// </summary>
    public void Open()
    {
        sceneObject.SetActive(true);
        Refresh();
    }

    public void Refresh()
    {
        foreach (var (label, value) in values) label.text = value();
    }

    public void Close() => sceneObject.SetActive(false);

    protected override void OnFrame()
    {
        if (PlayerInput.KeyDown(KeyCode.Escape)) Close();
    }
}
