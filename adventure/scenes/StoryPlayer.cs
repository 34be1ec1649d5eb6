using vantor.platform.input;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.ChatGame;
using vantor.platform.ui;

namespace vantor.LumoAvgEngine.scenes;

/// <summary>
/// The player's controls around the story host: auto mode (the next line after a pause that grows with the line's
/// length), skip mode (read lines every frame until a choice), the line's reveal, rollback and history, hiding the
/// chrome, save and load, settings, and the start hint.
/// Keys: Space or Enter next line, A auto, S or Ctrl (held) skip, F5 quick save, F9 quick load, PageUp or the wheel
/// over the picture back a step, PageDown forward, L history, H or the right button hides the chrome, T the talk panel,
/// F11 or Alt+Enter full screen, Escape closes a panel.
/// </summary>
public class StoryPlayer : Behaviour
{
    public const float AutoBase = 1.2f;
    public const float AutoPerChar = 0.06f;

    public GameManager? host;
    public SceneObject? hint;
    public Button? autoBtn;
    public Button? skipBtn;
    public SlotPanel? slots;
    public SceneObject? endMark;
    public Button? talkBtn;
    public ProblemPanel? problem;
    public HistoryPanel? history;
    public SettingsPanel? settings;
    public ConfirmPanel? confirm;
    /// <summary>What H hides: the toolbar, the talk panel, the options button.</summary>
    public List<SceneObject> chrome = new();

    public StoryRecall Recall { get; } = new();
    public ReadEntries? Read { get; private set; }

    /// <summary>The reader has gone on since the last save or load.</summary>
    public bool Unsaved { get; private set; }

    /// <summary>The chrome is hidden until the next click or key.</summary>
    public bool ChromeHidden { get; private set; }
    private readonly List<SceneObject> hiddenChrome = new();

    // the line appearing character by character
    private ChatRecord? revealing;
    private string revealText = "";
    private float revealShown;
    public bool Revealing => revealing != null;

    /// <summary>
    /// Changed through SetAuto and SetSkip, which also recolour the buttons.
    /// </summary>
    public bool Auto { get; private set; }
    public bool Skip { get; private set; }

    public const float SlowLoadWarning = 10;

    private float waited;
    private float loading;
    private float autoDelay = AutoBase; // the line's delay is taken from the settings as it shows

    protected override void OnStart()
    {
        if (host == null) return;
        host.Talked += (_, text) => { waited = 0; autoDelay = AutoDelayFor(text); StartReveal(text); };
        host.BeforeAdvance = BeforeAdvance;
        host.Choosing += () => { Recall.Record(host); Unsaved = true; };
        host.EntryRan += entry => { Read?.Mark(entry); Unsaved = true; };
        Read = new ReadEntries(host.Story);
        PlayerSettings.Apply();
        host.Ready += OnHostReady;
        host.LoadFailed += e => problem?.Show(PlayerText.Get("problem.caption", "故事无法载入"), e.Message, canGoOn: false);
        host.ScriptFailed += OnScriptFailed;
        if (AdventureScenes.CheckProblems is { Count: > 0 } found)
        {
            AdventureScenes.CheckProblems = null;
            problem?.Show(PlayerText.Get("problem.checked", "故事有问题"), string.Join("\n", found.Take(12)) + (found.Count > 12 ? $"\n… (+{found.Count - 12})" : ""), canGoOn: true);
        }
        if (host.IsReady) OnHostReady();
        else if (host.LoadProblem is { } p) problem?.Show(PlayerText.Get("problem.caption", "故事无法载入"), p.Message, canGoOn: false);
    }

    /// <summary>Seconds auto mode waits after a line.</summary>
    public static float AutoDelayFor(string text) => PlayerSettings.AutoBase + PlayerSettings.AutoPerChar * text.Length;

    // a click: first ends the reveal, shows the chrome again, or replays a step rolled back; else a step to remember
    private bool BeforeAdvance()
    {
        if (host == null) return false;
        if (PlayerInput.MouseUp(1) || PlayerInput.MouseHeld(1)) return true; // the right button hides the chrome, it never advances
        if (ChromeHidden) { ShowChrome(); return true; }
        if (Revealing) { CompleteReveal(); return true; }
        if (Recall.ForwardSteps > 0 && RollForward()) return true;
        Recall.Record(host);
        return false;
    }

    private void StartReveal(string text)
    {
        revealing = null;
        if (PlayerSettings.TextSpeed <= 0 || Skip || restoring) return;
        var content = host?.chatPanel?.recordList?.scrollRect?.content;
        if (content == null || content.Children.Count == 0) return;
        var record = content.Children[^1].sceneObject.GetComponent<ChatRecord>();
        if (record == null) return;
        revealing = record;
        revealText = text;
        revealShown = 0;
        record.text = "";
    }

    public void CompleteReveal()
    {
        if (revealing != null) revealing.text = revealText;
        revealing = null;
    }

    private bool restoring;

    private void Restore(StorySave save)
    {
        restoring = true;
        try { StorySaves.Restore(host!, save); }
        finally { restoring = false; }
        AfterRestore();
    }

    private void AfterRestore()
    {
        CompleteReveal();
        if (hint != null && host != null) hint.SetActive(host.scriptRunner!.count < 0);
    }

    /// <summary>One step back through what was shown (wheel up over the picture, PageUp).</summary>
    public bool RollBack()
    {
        if (host == null || !host.IsReady) return false;
        SetSkip(false);
        SetAuto(false);
        return Roll(Recall.StepBack);
    }

    /// <summary>One step forward again after rolling back (PageDown); a click does the same.</summary>
    public bool RollForward() => host != null && host.IsReady && Roll(Recall.StepForward);

    private bool Roll(Func<GameManager, bool> step)
    {
        restoring = true;
        bool done;
        try { done = step(host!); }
        finally { restoring = false; }
        if (done) AfterRestore();
        return done;
    }

    public void OpenHistory()
    {
        if (host == null) return;
        SetSkip(false);
        SetAuto(false);
        history?.Show(host.Shown.History, id => host.SpeakerName(id));
    }

    public void OpenSettings()
    {
        SetSkip(false);
        SetAuto(false);
        settings?.Open();
    }

    /// <summary>Hides the toolbar, the talk panel and the options button until the next click or key (H, right button).</summary>
    public void HideChrome()
    {
        if (ChromeHidden) return;
        hiddenChrome.Clear();
        foreach (var so in chrome.Append(host?.chatPanel?.sceneObject).Append(host?.optionsBtn?.sceneObject))
            if (so != null && so.activeSelf) { hiddenChrome.Add(so); so.SetActive(false); }
        ChromeHidden = true;
    }

    public void ShowChrome()
    {
        foreach (var so in hiddenChrome) so.SetActive(true);
        hiddenChrome.Clear();
        ChromeHidden = false;
    }

    private bool slowShown;

    private void OnHostReady()
    {
        if (slowShown) problem?.Close(); // the resources came after all
        slowShown = false;
        int slot = AdventureScenes.SlotToLoad;
        AdventureScenes.SlotToLoad = 0;
        if (slot != 0) LoadSlot(slot < 0 ? StorySaves.QuickSlot : slot);
    }

    private void OnScriptFailed(string where, string message)
    {
        SetSkip(false);
        SetAuto(false);
        if (AdventureScenes.ShowScriptErrors) problem?.Show(PlayerText.Get("problem.runtime", "脚本出错"), $"{where}\n{message}", canGoOn: true);
    }

    /// <summary>Hides the talk panel or shows it again (the toolbar's button or T).</summary>
    public void ToggleTalk()
    {
        var panel = host?.chatPanel;
        if (panel == null) return;
        if (panel.sceneObject.activeSelf) panel.Hide(); else panel.Show();
    }

    public void ToggleAuto() => SetAuto(!Auto);
    public void ToggleSkip() => SetSkip(!Skip);

    public void SetAuto(bool on)
    {
        Auto = on;
        // Gives the current line its full delay when auto mode is switched on, rather than the
        // rest of an old count.
        waited = 0;
        Mark(autoBtn, on);
    }

    public void SetSkip(bool on)
    {
        Skip = on;
        Mark(skipBtn, on);
    }

    private static void Mark(Button? b, bool on)
    {
        if (b?.targetGraphic is Image img) img.color = on ? new Color(0.24f, 0.52f, 0.92f, 0.95f) : new Color(0.17f, 0.19f, 0.25f, 0.85f);
    }

    /// <summary>A fade or a timed wait is under way: the story goes on by itself.</summary>
    public bool Busy => host != null && (host.Fading || host.Holding);

    /// <summary>
    /// Read afresh on each use, since the panel can open or close within a frame.
    /// </summary>
    private bool SlotsOpen => slots != null && slots.sceneObject.activeSelf;

    /// <summary>A panel over the story is open: the story waits.</summary>
    public bool ModalOpen => SlotsOpen || Open(problem) || Open(history) || Open(settings) || Open(confirm);

    private static bool Open(Component? panel) => panel != null && panel.sceneObject.activeSelf;

    protected override void OnFrame()
    {
        if (host == null) return;
        if (noticeLeft > 0 && (noticeLeft -= GameTime.unscaledFrameTime) <= 0) notice?.sceneObject.SetActive(false);
        if (!host.IsReady)
        {
            // a listed resource that never arrives holds the story back for good
            if (host.LoadProblem == null && loading < SlowLoadWarning && (loading += GameTime.unscaledFrameTime) >= SlowLoadWarning)
            {
                var list = Path.Combine(Path.GetFullPath(AppHost.AssetFolder), "resource.json");
                var found = authoring.StoryChecker.ResourceListProblems(list);
                var text = found.Count > 0 ? string.Join("\n", found) : $"{list}: still waiting for its resources after {SlowLoadWarning} s";
                Log.Warning($"The story {text}.");
                // the checker's findings stay on screen: closing this notice when the resources come would close them too
                if (problem is { sceneObject.activeSelf: false })
                {
                    problem.Show(PlayerText.Get("problem.caption", "故事无法载入"), text, canGoOn: false);
                    slowShown = true;
                }
            }
            return;
        }
        if (hint != null && hint.activeSelf && host.scriptRunner!.count >= 0) hint.SetActive(false);
        if (SettingsPanel.FullScreenKey()) SettingsPanel.ToggleFullScreen();
        if (revealing != null)
        {
            revealShown += GameTime.frameTime * PlayerSettings.TextSpeed;
            if (revealShown >= revealText.Length || Skip) CompleteReveal();
            else
            {
                // whole characters only: a pair, a base with its marks, a joined sequence
                int shown = (int)revealShown;
                while (shown < revealText.Length && TextChars.InsideCluster(revealText, shown)) shown++;
                revealing.text = revealText[..shown];
            }
        }
        host.Paused = ModalOpen;
        if (endMark != null && endMark.activeSelf != host.AtEnd) endMark.SetActive(host.AtEnd);
        // the panel's own 收起 hides it; the toolbar's button (or T) brings it back
        bool hidden = host.chatPanel != null && !host.chatPanel.sceneObject.activeSelf && host.Shown.History.Count > 0;
        if (talkBtn != null && talkBtn.sceneObject.activeSelf != hidden) talkBtn.sceneObject.SetActive(hidden);
        if (ChromeHidden)
        {
            // any key brings it back and does nothing else; a click does so through the story's click
            if (PlayerInput.AnyKeyDown && !PlayerInput.MouseDown(0) && !PlayerInput.MouseDown(1) && !PlayerInput.MouseDown(2)) ShowChrome();
            return;
        }
        if (!ModalOpen) Keys();
        if (ModalOpen) return;

        bool ctrl = PlayerInput.KeyHeld(KeyCode.LeftControl) || PlayerInput.KeyHeld(KeyCode.RightControl);
        if ((Skip || ctrl) && host.scriptRunner!.count >= 0)
        {
            // skipping stops at a choice, at an ending's last line and at the end of the document
            var runner = host.scriptRunner;
            if (host.ChoicesShowing || host.AtEnd || runner.IsLastLine(runner.count)) { if (Skip) SetSkip(false); return; }
            // skip mode passes only lines read before, unless the settings allow more; Ctrl held passes everything
            if (!ctrl && !PlayerSettings.SkipUnread && Read != null && !Read.Contains(runner.count + 1)) { SetSkip(false); return; }
            CompleteReveal();
            host.OnClickBg();
            if (host.AtEnd && Skip) SetSkip(false);
            return;
        }
        if (Auto && host.scriptRunner!.count >= 0 && !host.ChoicesShowing && !Busy && !Revealing)
        {
            waited += GameTime.frameTime;
            if (waited >= autoDelay)
            {
                waited = 0;
                autoDelay = PlayerSettings.AutoBase; // an entry without a line waits the base time
                host.OnClickBg();
            }
        }
    }

    private void Keys()
    {
        if (UISystem.Current.Focused != null) return; // typing into a field
        bool alt = PlayerInput.KeyHeld(KeyCode.LeftAlt) || PlayerInput.KeyHeld(KeyCode.RightAlt);
        if (PlayerInput.KeyDown(KeyCode.Space) || PlayerInput.KeyDown(KeyCode.Return) && !alt) host!.OnClickBg();
        if (PlayerInput.KeyDown(KeyCode.A)) ToggleAuto();
        if (PlayerInput.KeyDown(KeyCode.S)) ToggleSkip();
        if (PlayerInput.KeyDown(KeyCode.F5)) QuickSave();
        if (PlayerInput.KeyDown(KeyCode.F9)) QuickLoad();
        if (PlayerInput.KeyDown(KeyCode.T)) ToggleTalk();
        if (PlayerInput.KeyDown(KeyCode.L)) OpenHistory();
        if (PlayerInput.KeyDown(KeyCode.H) || PlayerInput.MouseDown(1)) HideChrome();
        if (PlayerInput.KeyDown(KeyCode.PageUp) || PlayerInput.Wheel.Y > 0 && OverStage()) RollBack();
        if (PlayerInput.KeyDown(KeyCode.PageDown)) RollForward();
    }

    private bool OverStage() => host?.bg != null && UISystem.Current.HitTest(PlayerInput.PointerPosition) == host.bg;

    /// <summary>F5: saves to the quick slot at once with a short notice.</summary>
    public void QuickSave()
    {
        if (SaveSlot(StorySaves.QuickSlot)) Notice(PlayerText.Get("quick.saved", "已快速存档"));
    }

    /// <summary>F9: loads the quick slot.</summary>
    public void QuickLoad()
    {
        if (LoadSlot(StorySaves.QuickSlot)) Notice(PlayerText.Get("quick.loaded", "已快速读档"));
        else if (host != null && StorySaves.Read(host.Story, StorySaves.QuickSlot).Empty) Notice(PlayerText.Get("quick.none", "还没有快速存档"));
    }

    public void OpenSlots(bool save)
    {
        // Both modes go off, so the story doesn't run on by itself when the panel closes.
        SetSkip(false);
        SetAuto(false);
        slots?.Open(save);
    }

    /// <summary>Saves into a slot; false (with the reason on screen) when the disk refused and the slot kept what it had.</summary>
    public bool SaveSlot(int slot)
    {
        if (host == null || !host.IsReady) return false;
        if (StorySaves.Write(host, slot) is { } problem)
        {
            Notice(string.Format(System.Globalization.CultureInfo.InvariantCulture, PlayerText.Get("save.failed", "存档 {0} 没有写入（{1}），原来的存档还在。"), slot, problem));
            return false;
        }
        Log.Info($"Saved the story to slot {slot} at entry {host.scriptRunner!.count}.");
        Unsaved = false;
        return true;
    }

    /// <summary>A line shown over the story for a few seconds.</summary>
    public void Notice(string text)
    {
        if (notice == null) return;
        notice.text = text;
        notice.sceneObject.SetActive(true);
        noticeLeft = NoticeSeconds;
    }

    public const float NoticeSeconds = 6;
    public TextLabel? notice;
    private float noticeLeft;

    public bool LoadSlot(int slot)
    {
        if (host == null || !host.IsReady) return false;
        var state = StorySaves.Read(host.Story, slot);
        if (state.Damage != null) Notice(string.Format(System.Globalization.CultureInfo.InvariantCulture, PlayerText.Get("slot.damagedNotice", "存档 {0} 已损坏，没有读取。"), slot));
        if (state.Save is not { } save) return false;
        Recall.Clear();
        Restore(save);
        Unsaved = false;
        if (hint != null) hint.SetActive(save.Count < 0);
        Log.Info($"Loaded slot {slot}: the story continues after entry {save.Count}.");
        return true;
    }

    /// <summary>The title screen; with progress not saved the reader is asked first.</summary>
    public void BackToTitle()
    {
        if (AsksBeforeLeaving) confirm!.Ask(PlayerText.Get("confirm.title", "还没有存档，回到标题吗？"), () => Scenes.Load(0));
        else Scenes.Load(0);
    }

    private bool AsksBeforeLeaving => Unsaved && confirm != null && !Open(problem);

    protected override void OnEnabled() => AppHost.CloseRequested += OnCloseRequested;
    protected override void OnDisabled() => AppHost.CloseRequested -= OnCloseRequested;

    // the window's close button: with progress not saved the reader is asked first (a second close quits at once)
    private void OnCloseRequested(CloseRequest request)
    {
        if (!AsksBeforeLeaving) return;
        request.Hold();
        Log.Info("Closing the window with progress not saved: asked first.");
        SetSkip(false);
        SetAuto(false);
        confirm!.Ask(PlayerText.Get("confirm.quit", "还没有存档，退出吗？"), AppHost.Quit, AppHost.CloseDeclined);
    }
}

/// <summary>A problem with the story over the stage: what went wrong and where, and the way back to the title.</summary>
public class ProblemPanel : Behaviour
{
    public TextLabel? caption;
    public TextLabel? text;
    public Button? closeBtn;
    public Button? backBtn;

    public void Show(string title, string message, bool canGoOn)
    {
        if (caption != null) caption.text = title;
        if (text != null) text.text = message;
        closeBtn?.sceneObject.SetActive(canGoOn);
        // alone, the way back sits in the middle
        backBtn?.rectTransform.Place(new System.Numerics.Vector2(0.5f, 0), new System.Numerics.Vector2(200, 48), new System.Numerics.Vector2(canGoOn ? -110 : 0, 16));
        sceneObject.SetActive(true);
    }

    public void Close() => sceneObject.SetActive(false);
}

/// <summary>The three save slots with their date and thumbnail, opened for saving or for loading.</summary>
public sealed record SlotView(TextLabel Label, Image Thumb);

public class SlotPanel : Behaviour
{
    public StoryPlayer? player;
    public TextLabel? caption;
    public SlotView[] slots = [];
    /// <summary>
    /// Set by Open; decides whether Pick writes the slot or loads it.
    /// </summary>
    public bool saving;

    public void Open(bool save)
    {
        saving = save;
        if (caption != null) caption.text = save ? PlayerText.Get("slots.saveCaption", "存档：选择一个位置") : PlayerText.Get("slots.loadCaption", "读档：选择一个存档");
        for (int i = 0; i < slots.Length; i++) Refresh(i + 1);
        sceneObject.SetActive(true);
    }

    private void Refresh(int slot)
    {
        var view = slots[slot - 1];
        var story = player?.host?.Story ?? StoryInfo.Of(AdventureScenes.ScriptFile);
        var state = StorySaves.Read(story, slot);
        var save = state.Save;
        var name = string.Format(System.Globalization.CultureInfo.InvariantCulture, PlayerText.Get("slot.name", "存档 {0}"), slot);
        view.Label.text = state.Damage != null ? $"{name} · {PlayerText.Get("slot.damaged", "已损坏")}"
            : save == null ? $"{name} · {PlayerText.Get("slot.empty", "空")}"
            : $"{name} · {save.Saved:yyyy-MM-dd HH:mm:ss}\n{Excerpt(save)}";
        view.Thumb.sprite = save != null ? ThumbSprite(StorySaves.ThumbOf(story, slot, save)) : null;
        view.Thumb.color = view.Thumb.sprite != null ? Color.white : new Color(0, 0, 0, 0.4f);
    }

    private static Sprite? ThumbSprite(string file)
    {
        try { return File.Exists(file) && Texture.FromBytes(File.ReadAllBytes(file)) is { } t ? Sprite.Create(t) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException) { return null; }
    }

    private static string Excerpt(StorySave s)
    {
        var last = s.History.LastOrDefault(l => !l.Choice)?.Text ?? "";
        return last.Length > 18 ? last[..18] + "…" : last;
    }

    public void Pick(int slot)
    {
        if (player == null) return;
        if (saving)
        {
            void Save()
            {
                bool saved = player.SaveSlot(slot);
                Refresh(slot);
                if (saved) Close();
            }
            var story = player.host?.Story;
            if (story != null && !StorySaves.Read(story, slot).Empty && player.confirm != null)
                player.confirm.Ask(string.Format(System.Globalization.CultureInfo.InvariantCulture, PlayerText.Get("confirm.overwrite", "覆盖存档 {0} 吗？"), slot), Save);
            else Save();
        }
        else if (player.LoadSlot(slot)) Close();
    }

    public void Close() => sceneObject.SetActive(false);

    protected override void OnFrame()
    {
        if (PlayerInput.KeyDown(KeyCode.Escape) && player?.confirm is not { sceneObject.activeSelf: true }) Close();
    }
}

/// <summary>The title screen's buttons.</summary>
public class TitleScreen : Behaviour
{
    public Button? continueBtn;

    protected override void OnStart()
    {
        PlayerSettings.Apply();
        var story = StoryInfo.Of(AdventureScenes.ScriptFile);
        if (continueBtn != null) continueBtn.interactable = StorySaves.Newest(story) > 0;
        var damaged = Enumerable.Range(1, StorySaves.SlotCount).Where(n => StorySaves.Read(story, n).Damage != null).ToArray();
        if (notice != null && damaged.Length > 0)
            notice.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, PlayerText.Get("title.damaged", "存档 {0} 已损坏，不会被读取。"), string.Join(", ", damaged));
    }

    public TextLabel? notice;

    public void StartStory()
    {
        // Drops any slot still requested, so that the story starts from its beginning.
        AdventureScenes.SlotToLoad = 0;
        Scenes.Load(AdventureScenes.StoryName);
    }

    /// <summary>The story from the newest save.</summary>
    public void Continue()
    {
        int slot = StorySaves.Newest(StoryInfo.Of(AdventureScenes.ScriptFile));
        if (slot == 0) return;
        AdventureScenes.SlotToLoad = slot;
        Scenes.Load(AdventureScenes.StoryName);
    }

    public SettingsPanel? settings;

    public void OpenSettings() => settings?.Open();

    public void Quit() => AppHost.Quit();

    protected override void OnFrame()
    {
        if (SettingsPanel.FullScreenKey()) SettingsPanel.ToggleFullScreen();
    }
}
