/*
 * Drives the story from outside the host: StoryPlayer turns keys, toolbar buttons and elapsed time
 * into the same host calls a click makes, and SlotPanel and TitleScreen handle saves. Each frame
 * StoryPlayer waits for the host to be ready, handles keys, then lets skip mode or auto mode
 * advance the story by at most one step. An open slot panel stops all of this. Saving and loading
 * go from SlotPanel.Pick through StoryPlayer to StorySaves, which does the file work.
 */
using vantor.platform.input;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.tween;
using vantor.platform.ui;

namespace vantor.LumoAvgEngine.scenes;

/// <summary>
/// The player's controls around the story host: auto mode (the next line after a pause that grows with the line's
/// length), skip mode (a line every frame until a choice), keys, save and load, and the start hint.
/// Keys: Space or Enter next line, A auto, S or Ctrl (held) skip, F5 save, F9 load, Escape closes the slots.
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

    /// <summary>
    /// Changed through SetAuto and SetSkip, which also recolour the buttons.
    /// </summary>
    public bool Auto { get; private set; }
    public bool Skip { get; private set; }

    public const float SlowLoadWarning = 10;

    /// <summary>
    /// Seconds of auto mode counted since the last line; time spent in a fade, a timed wait or a
    /// choice isn't added.
    /// </summary>
    private float waited;
    private float loading;
    private float autoDelay = AutoBase;

    protected override void OnStart()
    {
        if (host == null) return;
        // A new line restarts the wait with a delay for its own length: 20 characters give 1.2 +
        // 0.06 * 20 = 2.4 seconds.
        host.Talked += (_, text) => { waited = 0; autoDelay = AutoDelayFor(text); };
        host.Ready += OnHostReady;
        // The host may have become ready before this subscription, and the event alone would then
        // be missed. A second call does no harm, because the first one resets the slot to 0.
        if (host.IsReady) OnHostReady();
    }

    /// <summary>Seconds auto mode waits after a line.</summary>
    public static float AutoDelayFor(string text) => AutoBase + AutoPerChar * text.Length;

    private void OnHostReady()
    {
        int slot = AdventureScenes.SlotToLoad;
        // Cleared before loading, so that a later story scene starts from the beginning unless a
        // slot is requested again.
        AdventureScenes.SlotToLoad = 0;
        if (slot > 0) LoadSlot(slot);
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
    public bool Busy => host != null && (host.transations != null && Tweens.IsTweening(host.transations) || host.IsDelayedCallPending(nameof(host.Next)));

    /// <summary>
    /// Read afresh on each use, since the panel can open or close within a frame.
    /// </summary>
    private bool SlotsOpen => slots != null && slots.sceneObject.activeSelf;

    protected override void OnFrame()
    {
        if (host == null) return;
        if (!host.IsReady)
        {
            // a listed resource that never arrives holds the story back for good
            if (loading < SlowLoadWarning && (loading += GameTime.unscaledFrameTime) >= SlowLoadWarning)
                Log.Warning($"The story is still waiting for its resources after {SlowLoadWarning} s: check that every url in resource.json exists.");
            return;
        }
        // A count below 0 means that no entry has run yet, so the start hint stays until the first
        // one.
        if (hint != null && hint.activeSelf && host.scriptRunner!.count >= 0) hint.SetActive(false);
        if (!SlotsOpen) Keys();
        // Checked again because Keys may just have opened the panel, and the story must not
        // advance beneath it.
        if (SlotsOpen) return;

        bool ctrl = PlayerInput.KeyHeld(KeyCode.LeftControl) || PlayerInput.KeyHeld(KeyCode.RightControl);
        // Skipping never starts the story: before the first entry, a click or key is needed. Ctrl
        // skips only while held and leaves Skip unchanged.
        if ((Skip || ctrl) && host.scriptRunner!.count >= 0)
        {
            // A choice ends skip mode, which must be switched on again afterwards; a held Ctrl
            // just waits and carries on once the choice is made.
            if (host.ChoicesShowing) { if (Skip) SetSkip(false); return; }
            // One step a frame: a running fade is completed, otherwise a pending wait is cut
            // short, otherwise the background is clicked.
            if (host.transations != null && Tweens.IsTweening(host.transations)) Tweens.Complete(host.transations);
            else if (host.IsDelayedCallPending(nameof(host.Next)))
            {
                // Cancelled before the direct call, or the pending one would fire later and
                // advance the story twice.
                host.CancelDelayedCall(nameof(host.Next));
                host.Next();
            }
            else host.OnClickBg();
            return;
        }
        if (Auto && host.scriptRunner!.count >= 0 && !host.ChoicesShowing && !Busy)
        {
            waited += GameTime.frameTime;
            if (waited >= autoDelay)
            {
                // Both values are reset before the click, because a line spoken during it sets its
                // own delay, which a later reset would overwrite.
                waited = 0;
                autoDelay = AutoBase; // an entry without a line waits the base time
                host.OnClickBg();
            }
        }
    }

    /// <summary>
    /// Called from OnFrame after its null and ready checks, which is why host is used here without
    /// a test.
    /// </summary>
    private void Keys()
    {
        if (UISystem.Current.Focused != null) return; // typing into a field
        if (PlayerInput.KeyDown(KeyCode.Space) || PlayerInput.KeyDown(KeyCode.Return)) host!.OnClickBg();
        if (PlayerInput.KeyDown(KeyCode.A)) ToggleAuto();
        if (PlayerInput.KeyDown(KeyCode.S)) ToggleSkip();
        if (PlayerInput.KeyDown(KeyCode.F5)) OpenSlots(save: true);
        if (PlayerInput.KeyDown(KeyCode.F9)) OpenSlots(save: false);
    }

    public void OpenSlots(bool save)
    {
        // Both modes go off, so the story doesn't run on by itself when the panel closes.
        SetSkip(false);
        SetAuto(false);
        slots?.Open(save);
    }

    public void SaveSlot(int slot)
    {
        if (host == null || !host.IsReady) return;
        StorySaves.Write(host, slot);
        Log.Info($"Saved the story to slot {slot} at entry {host.scriptRunner!.count}.");
    }

    /// <summary>
    /// Returns true only when a save was restored; SlotPanel.Pick keeps the panel open on false,
    /// for instance for an empty slot.
    /// </summary>
    public bool LoadSlot(int slot)
    {
        if (host == null || !host.IsReady || StorySaves.Read(slot) is not { } save) return false;
        StorySaves.Restore(host, save);
        // A save made before the first entry has a count of -1 and brings the start hint back.
        if (hint != null) hint.SetActive(save.Count < 0);
        Log.Info($"Loaded slot {slot}: the story continues after entry {save.Count}.");
        return true;
    }

    public void BackToTitle() => Scenes.Load(0);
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
        if (caption != null) caption.text = save ? "存档：选择一个位置" : "读档：选择一个存档";
        // Rereads every slot from disk before the panel is shown. Refresh takes slot numbers,
        // hence i + 1.
        for (int i = 0; i < slots.Length; i++) Refresh(i + 1);
        sceneObject.SetActive(true);
    }

    private void Refresh(int slot)
    {
        var view = slots[slot - 1];
        var save = StorySaves.Read(slot);
        // Read also returns null for an unreadable file, so such a slot is shown as empty.
        view.Label.text = save == null ? $"存档 {slot} · 空" : $"存档 {slot} · {save.Saved:yyyy-MM-dd HH:mm:ss}\n{Excerpt(save)}";
        var thumb = StorySaves.ThumbOf(slot);
        // The sprite stays null when the save, the image file or its decoding is missing; the next
        // line then shows a dark box instead.
        view.Thumb.sprite = save != null && File.Exists(thumb) && Texture.FromBytes(File.ReadAllBytes(thumb)) is { } t ? Sprite.Create(t) : null;
        view.Thumb.color = view.Thumb.sprite != null ? Color.white : new Color(0, 0, 0, 0.4f);
    }

    private static string Excerpt(StorySave s)
    {
        var last = s.History.LastOrDefault()?.Text ?? "";
        // A line of 30 characters becomes its first 18 plus the ellipsis; an empty history gives
        // an empty text.
        return last.Length > 18 ? last[..18] + "…" : last;
    }

    public void Pick(int slot)
    {
        if (player == null) return;
        if (saving)
        {
            player.SaveSlot(slot);
            Refresh(slot);
            Close();
        }
        else if (player.LoadSlot(slot)) Close();
    }

    public void Close() => sceneObject.SetActive(false);

    protected override void OnFrame()
    {
        // StoryPlayer doesn't handle keys while the panel is open, so the panel looks for Escape
        // itself.
        if (PlayerInput.KeyDown(KeyCode.Escape)) Close();
    }
}

/// <summary>The title screen's buttons.</summary>
public class TitleScreen : Behaviour
{
    public Button? continueBtn;

    protected override void OnStart()
    {
        if (continueBtn != null) continueBtn.interactable = StorySaves.Newest() > 0;
    }

    public void StartStory()
    {
        // Drops any slot still requested, so that the story starts from its beginning.
        AdventureScenes.SlotToLoad = 0;
        Scenes.Load(AdventureScenes.StoryName);
    }

    /// <summary>The story from the newest save.</summary>
    public void Continue()
    {
        int slot = StorySaves.Newest();
        // Newest returns 0 when no slot can be read, and the title screen then stays.
        if (slot == 0) return;
        AdventureScenes.SlotToLoad = slot;
        Scenes.Load(AdventureScenes.StoryName);
    }

    public void Quit() => AppHost.Quit();
}
