using System.Text.Json;
using vantor.io;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.storage;
using vantor.utils;

namespace vantor.LumoAvgEngine.scenes;

/// <summary>A stored value as the story left it: a string, a float, or nothing under the key.</summary>
public sealed record SavedValue(string? Text, float? Number);

/// <summary>Everything a save keeps: where the story is, what it shows, its stored values.</summary>
public sealed record StorySave
{
    public DateTime Saved { get; init; }
    public int Count { get; init; }
    public string? Background { get; init; }
    public string? Character { get; init; }
    public bool CharacterShown { get; init; }
    public string? Picture { get; init; }
    public bool PictureShown { get; init; }
    public string? Music { get; init; }
    public bool TalkShown { get; init; }
    public List<TalkLine> History { get; init; } = new();
    public float[] Overlay { get; init; } = [0, 0, 0, 0];
    public string[]? Options { get; init; }
    public bool OptionsButtonShown { get; init; }
    /// <summary>The choice labels when choices were showing.</summary>
    public string[]? Choices { get; init; }
    public int LastSelect { get; init; }
    public string LastSelectString { get; init; } = "";
    public Dictionary<string, SavedValue> Values { get; init; } = new();
    /// <summary>The thumbnail's file name beside the save (null: none, or an older save's "slotN.png").</summary>
    public string? Thumb { get; init; }
}

/// <summary>What a save slot holds: nothing, a save, or a file that is not a save (with the reason).</summary>
public sealed record SlotState(int Slot, StorySave? Save, string? Damage)
{
    public bool Empty => Save == null && Damage == null;
}

/// <summary>
/// Three save slots per story ("slotN.json" in the story's save folder, with the thumbnail the save names). A save
/// is checked whole before it is used; one that does not parse or has the wrong shapes is damaged and never applied.
/// </summary>
public static class StorySaves
{
    public const int SlotCount = 3;
    public const int ThumbWidth = 176;
    public const int ThumbHeight = 99;

    /// <summary>The quick save's slot number (F5, F9).</summary>
    public const int QuickSlot = 0;

    public static string FileOf(StoryInfo story, int slot) => Path.Combine(story.SaveFolder, slot == QuickSlot ? "quick.json" : $"slot{slot}.json");

    /// <summary>The slot's thumbnail: the file its save names (older saves: "slotN.png").</summary>
    public static string ThumbOf(StoryInfo story, int slot, StorySave? save = null) =>
        Path.Combine(story.SaveFolder, save?.Thumb is { } t && Path.GetFileName(t) == t ? t : $"slot{slot}.png");

    /// <summary>What the story shows and where it is, taken from the host.</summary>
    public static StorySave Take(GameManager host)
    {
        var shown = host.Shown;
        var values = new Dictionary<string, SavedValue>(StringComparer.Ordinal);
        foreach (var key in host.ValueKeys)
        {
            if (host.Story.Keep.Contains(key)) continue; // the reader's values are not the playthrough's
            var stored = host.Story.StoreKey(key);
            values[key] = !Preferences.HasKey(stored) ? new SavedValue(null, null)
                : Preferences.GetString(stored, "") is { Length: > 0 } s ? new SavedValue(s, null)
                : new SavedValue(null, Preferences.GetFloat(stored, 0));
        }
        var lua = host.luaEnv;
        return new StorySave
        {
            Saved = DateTime.Now,
            Count = host.scriptRunner?.count ?? -1,
            Background = shown.Background,
            Character = shown.Character,
            CharacterShown = host.char1 != null && host.char1.sceneObject.activeSelf,
            Picture = shown.Picture,
            PictureShown = host.pic != null && host.pic.sceneObject.activeSelf,
            Music = shown.Music,
            TalkShown = host.chatPanel != null && host.chatPanel.sceneObject.activeSelf,
            History = shown.History.ToList(),
            Overlay = [0, 0, 0, shown.Overlay], // where a fade under way ends
            Options = host.options,
            OptionsButtonShown = host.optionsBtn != null && host.optionsBtn.sceneObject.activeSelf,
            Choices = host.ChoicesShowing ? ShownChoices(host.selections!) : null,
            LastSelect = lua?.GetGlobal("lastSelect") is long n ? (int)n : 0,
            LastSelectString = lua?.GetGlobal("lastSelectString") as string ?? "",
            Values = values,
        };
    }

    /// <summary>
    /// Takes the labels of the active buttons in button order; hidden buttons belong to no current
    /// choice. Restore passes the result to ShowOptions.
    /// </summary>
    private static string[] ShownChoices(Selections s) =>
        s.buttons.Where(b => b.sceneObject.activeSelf)
            .Select(b => b.GetComponentInChildren<vantor.platform.ui.TextLabel>(true)?.text ?? "").ToArray();

    /// <summary>
    /// Saves into a slot: the thumbnail first under a new name, then the save naming it replaces the old file in one
    /// move. When the disk refuses, the old slot stays as it was and the reason is returned; null when saved.
    /// </summary>
    public static string? Write(GameManager host, int slot)
    {
        var story = host.Story;
        var file = FileOf(story, slot);
        var temp = file + ".tmp";
        var old = Read(story, slot).Save;
        string? thumbFile = null;
        try
        {
            Directory.CreateDirectory(story.SaveFolder);
            var thumb = Thumbnail(host);
            if (thumb != null)
            {
                thumbFile = $"slot{slot}-{DateTime.UtcNow:yyyyMMddHHmmssfff}.png";
                File.WriteAllBytes(Path.Combine(story.SaveFolder, thumbFile), thumb.EncodeToPNG());
            }
            var save = Take(host) with { Thumb = thumbFile };
            File.WriteAllText(temp, JsonSerializer.Serialize(save, StoryJson.Default.StorySave));
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            if (thumbFile != null) TryDelete(Path.Combine(story.SaveFolder, thumbFile));
            Log.Warning($"Save slot {slot} was not written ({e.Message}); the slot keeps what it had.");
            return e.Message;
        }
        var oldThumb = ThumbOf(story, slot, old);
        if (thumbFile == null || Path.GetFileName(oldThumb) != thumbFile) TryDelete(oldThumb);
        return null;
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The save in a slot, checked whole: empty, a save, or damaged with the reason.</summary>
    public static SlotState Read(StoryInfo story, int slot)
    {
        var file = FileOf(story, slot);
        if (!File.Exists(file)) return new SlotState(slot, null, null);
        string? damage;
        StorySave? save = null;
        try
        {
            save = JsonSerializer.Deserialize(File.ReadAllText(file), StoryJson.Default.StorySave);
            damage = save == null ? "the file holds no save" : Problem(save);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            damage = e.Message;
        }
        if (damage == null) return new SlotState(slot, save, null);
        Log.Warning($"Save slot {slot} is damaged and not used: {damage}");
        return new SlotState(slot, null, damage);
    }

    // a save that parsed but has shapes a load cannot apply
    private static string? Problem(StorySave s)
    {
        if (s.History == null || s.History.Any(l => l == null || l.Speaker == null || l.Text == null)) return "the talk lines are missing or broken";
        if (s.Overlay == null || s.Overlay.Length != 4 || s.Overlay.Any(v => !float.IsFinite(v) || v < 0 || v > 1)) return "the overlay is not four values from 0 to 1";
        if (s.Values == null || s.Values.Any(kv => kv.Key == null || kv.Value == null)) return "the stored values are missing or broken";
        if (s.Count < -1) return "the entry number is negative";
        if (s.Options?.Any(o => o == null) == true || s.Choices?.Any(o => o == null) == true) return "an option is missing";
        if (s.LastSelectString == null) return "the last choice is missing";
        return null;
    }

    /// <summary>The slot saved last among those that hold a sound save (-1: the quick save); 0 when there is none.</summary>
    public static int Newest(StoryInfo story)
    {
        int best = 0;
        DateTime when = DateTime.MinValue;
        for (int slot = 1; slot <= SlotCount; slot++)
            if (Read(story, slot).Save is { } s && s.Saved > when) { best = slot; when = s.Saved; }
        if (Read(story, QuickSlot).Save is { } q && q.Saved > when) best = -1;
        return best;
    }

    /// <summary>Puts the story back as saved: the next click continues with the entry after the saved one.</summary>
    public static void Restore(GameManager host, StorySave save)
    {
        host.FinishTransitions();
        host.scriptRunner!.count = save.Count;
        foreach (var (name, value) in save.Values)
        {
            if (host.Story.Keep.Contains(name)) continue; // values that describe the reader outlive loads
            var key = host.Story.StoreKey(name);
            if (value.Text != null) Preferences.SetString(key, value.Text);
            else if (value.Number is { } f) Preferences.SetFloat(key, f);
            else Preferences.DeleteKey(key);
        }
        Preferences.Save();
        host.luaEnv!.SetGlobal("lastSelect", save.LastSelect);
        host.luaEnv.SetGlobal("lastSelectString", save.LastSelectString);

        if (save.Background != null) host.ChangeBg(save.Background);
        if (save.Character != null) host.ShowChar(save.Character);
        if (!save.CharacterShown) host.HideChar();
        if (save.Picture != null) host.ShowPic(save.Picture);
        if (!save.PictureShown) host.HidePic();
        // the music playing goes on (a step back keeps it); other music starts from its beginning
        if (save.Music == null)
        {
            host.audioSource?.Stop();
            host.Shown.Music = null;
        }
        else if (save.Music != host.Shown.Music || host.audioSource is not { isPlaying: true }) host.PlayMusic(save.Music);

        var panel = host.chatPanel;
        if (panel != null)
        {
            panel.Show(); // bubbles are made in a shown list
            var content = panel.recordList?.scrollRect?.content;
            if (content != null)
                foreach (var child in content.Children.ToArray()) RuntimeObject.Destroy(child.sceneObject);
            host.Shown.History.Clear();
            foreach (var line in save.History)
                if (line.Choice) host.Shown.History.Add(line);
                else host.Talk(line.Speaker, line.Text, true);
            if (!save.TalkShown) panel.Hide();
        }

        host.SetOverlay(save.Overlay[3]);
        host.SetOptions(save.Options);
        if (save.OptionsButtonShown) host.EnableOptions(); else host.DisableOptions();
        if (save.Choices != null) host.ShowOptions(save.Choices);
    }

    /// <summary>A small picture of the scene: the background with the character over it.</summary>
    public static Texture? Thumbnail(GameManager host)
    {
        var requests = SingletonMono<AssetLoadManager>.Instance.requestManager;
        var bg = host.Shown.Background is { } b ? requests.GetTexture2D(b) : null;
        // Without a background there is no thumbnail, and Write then removes the slot's old one.
        if (bg == null) return null;
        var rgba = new byte[ThumbWidth * ThumbHeight * 4];
        Blit(bg, rgba, 0, 0, ThumbWidth, ThumbHeight);
        if (host.char1 != null && host.char1.sceneObject.activeSelf && host.Shown.Character is { } c && requests.GetTexture2D(c) is { } ch)
        {
            // 7/9 matches the character's 560 of 720 reference units, giving a height of 77. A
            // texture of 300 by 560 becomes 41 wide, starting at column 67 and filling the last 77
            // rows. Max avoids a division by zero.
            int h = ThumbHeight * 7 / 9, w = h * ch.width / System.Math.Max(1, ch.height);
            Blit(ch, rgba, (ThumbWidth - w) / 2, ThumbHeight - h, w, h);
        }
        return new Texture(ThumbWidth, ThumbHeight, rgba);
    }

    // nearest-pixel scaling with alpha blending over what is there; rows run in the textures' own order
    private static void Blit(Texture src, byte[] dst, int x0, int y0, int w, int h)
    {
        var px = src.RawPixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int dx = x0 + x, dy = y0 + y;
                // A wide character can exceed the thumbnail and start at a negative column; the
                // pixels outside are left out.
                if (dx < 0 || dy < 0 || dx >= ThumbWidth || dy >= ThumbHeight) continue;
                // Integer scaling stays inside the source because x is less than w: for a texture
                // 1280 wide drawn at 176, column 175 reads column 1272.
                int sx = x * src.width / w, sy = y * src.height / h;
                int s = (sy * src.width + sx) * 4, d = (dy * ThumbWidth + dx) * 4;
                int a = px[s + 3];
                // Alpha 255 replaces the pixel below and 0 keeps it; 200 at alpha 128 over 100
                // gives 38300 / 255 = 150. The background blends over the new array's zeros, which
                // means black.
                for (int k = 0; k < 3; k++) dst[d + k] = (byte)((px[s + k] * a + dst[d + k] * (255 - a)) / 255);
                dst[d + 3] = 255;
            }
    }
}
