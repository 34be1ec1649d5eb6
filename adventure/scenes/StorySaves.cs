/*
 * Turns the running story into a StorySave record and back. Write calls Take to collect the host's
 * state, stores it as JSON and adds a thumbnail drawn from the scene's own textures; Read and
 * Newest find saves again, and Restore replays one onto the host. Restore follows a fixed order:
 * it stops running fades and waits, sets the position and stored values, rebuilds the visible
 * scene, and brings back options and choices last. It needs a ready host, since it uses the script
 * runner and the Lua environment without null checks.
 */
using System.Text.Json;
using vantor.io;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.storage;
using vantor.platform.tween;
using vantor.utils;

namespace vantor.LumoAvgEngine.scenes;

/// <summary>A stored value as the story left it: a string, a float, or nothing under the key.</summary>
public sealed record SavedValue(string? Text, float? Number);

/// <summary>Everything a save keeps: where the story is, what it shows, its stored values.</summary>
public sealed record StorySave
{
    /// <summary>
    /// Local time of the save; Newest compares it to find the latest slot.
    /// </summary>
    public DateTime Saved { get; init; }
    /// <summary>
    /// The script runner's position; -1 stands for a story without a runner, and any value below 0
    /// for one not yet started.
    /// </summary>
    public int Count { get; init; }
    public string? Background { get; init; }
    public string? Character { get; init; }
    /// <summary>
    /// Kept apart from the name, because a character can be known to the host while its object is
    /// hidden.
    /// </summary>
    public bool CharacterShown { get; init; }
    public string? Picture { get; init; }
    public bool PictureShown { get; init; }
    public string? Music { get; init; }
    public bool TalkShown { get; init; }
    public List<TalkLine> History { get; init; } = new();
    /// <summary>
    /// Red, green, blue and alpha, in that order; Restore reads indexes 0 to 3, so the array needs
    /// four entries.
    /// </summary>
    public float[] Overlay { get; init; } = [0, 0, 0, 0];
    public string[]? Options { get; init; }
    public bool OptionsButtonShown { get; init; }
    /// <summary>The choice labels when choices were showing.</summary>
    public string[]? Choices { get; init; }
    public int LastSelect { get; init; }
    public string LastSelectString { get; init; } = "";
    /// <summary>
    /// One entry for each key in the host's ValueKeys, including keys that held nothing, so that
    /// Restore can delete them again.
    /// </summary>
    public Dictionary<string, SavedValue> Values { get; init; } = new();
}

/// <summary>Three save slots in the data folder ("saves/slotN.json" with a thumbnail "saves/slotN.png").</summary>
public static class StorySaves
{
    public const int SlotCount = 3;
    public const int ThumbWidth = 176;
    public const int ThumbHeight = 99;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>
    /// Built from the data folder on each use, so nothing is cached here.
    /// </summary>
    public static string Folder => Path.Combine(AppHost.DataFolder, "saves");
    public static string FileOf(int slot) => Path.Combine(Folder, $"slot{slot}.json");
    public static string ThumbOf(int slot) => Path.Combine(Folder, $"slot{slot}.png");

    /// <summary>What the story shows and where it is, taken from the host.</summary>
    public static StorySave Take(GameManager host)
    {
        var shown = host.Shown;
        var values = new Dictionary<string, SavedValue>(StringComparer.Ordinal);
        // Three cases: an absent key is saved with both parts null, a non-empty string as Text,
        // and anything else is read as a float. A key that holds the number 3.5 thus becomes Text
        // null and Number 3.5.
        foreach (var key in host.ValueKeys)
            values[key] = !Preferences.HasKey(key) ? new SavedValue(null, null)
                : Preferences.GetString(key, "") is { Length: > 0 } s ? new SavedValue(s, null)
                : new SavedValue(null, Preferences.GetFloat(key, 0));
        // Without an overlay, a fully transparent colour is saved.
        var o = host.transations?.color ?? new Color(0, 0, 0, 0);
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
            Overlay = [o.r, o.g, o.b, o.a],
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

    public static void Write(GameManager host, int slot)
    {
        var save = Take(host);
        // Does nothing when the folder already exists.
        Directory.CreateDirectory(Folder);
        var file = FileOf(slot);
        // The text goes to a temporary file that then replaces the old one, so an interrupted
        // write leaves the previous save in place instead of half a file.
        var temp = file + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(save, Json));
        File.Move(temp, file, overwrite: true);
        var thumb = Thumbnail(host);
        // Written after the save itself. Without a new picture the old one is deleted, or the slot
        // would show the scene of the save it replaced; deleting a file that doesn't exist is not
        // an error.
        if (thumb != null) File.WriteAllBytes(ThumbOf(slot), thumb.EncodeToPNG());
        else File.Delete(ThumbOf(slot));
    }

    /// <summary>The save in a slot; null when the slot is empty or its file cannot be read.</summary>
    public static StorySave? Read(int slot)
    {
        var file = FileOf(slot);
        if (!File.Exists(file)) return null;
        // Broken JSON and I/O errors are logged and count as an empty slot; other exceptions reach
        // the caller.
        try { return JsonSerializer.Deserialize<StorySave>(File.ReadAllText(file), Json); }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Warning($"Save slot {slot} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The slot saved last; 0 when there is none.</summary>
    public static int Newest()
    {
        // 0 can stand for "none" because slots start at 1. The comparison is strict, so of two
        // equal times the lower slot wins.
        int best = 0;
        DateTime when = DateTime.MinValue;
        for (int slot = 1; slot <= SlotCount; slot++)
            if (Read(slot) is { } s && s.Saved > when) { best = slot; when = s.Saved; }
        return best;
    }

    /// <summary>Puts the story back as saved: the next click continues with the entry after the saved one.</summary>
    public static void Restore(GameManager host, StorySave save)
    {
        // Fades and waits from the scene being left must end first; they would otherwise recolour
        // the overlay or advance the story after the restore.
        if (host.transations != null) Tweens.Kill(host.transations);
        host.CancelDelayedCall(nameof(host.Next));
        host.scriptRunner!.count = save.Count;
        // Puts back each saved key: text, then number, and a key with neither is deleted. Keys
        // that aren't in the save keep their present value.
        foreach (var (key, value) in save.Values)
        {
            if (value.Text != null) Preferences.SetString(key, value.Text);
            else if (value.Number is { } f) Preferences.SetFloat(key, f);
            else Preferences.DeleteKey(key);
        }
        Preferences.Save();
        // Script code that asks for the last choice must see the saved one, not that of the story
        // just left.
        host.luaEnv!.SetGlobal("lastSelect", save.LastSelect);
        host.luaEnv.SetGlobal("lastSelectString", save.LastSelectString);

        if (save.Background != null) host.ChangeBg(save.Background);
        // Show comes before hide, so a save with a character's name but CharacterShown false ends
        // with the character hidden. The picture is handled the same way.
        if (save.Character != null) host.ShowChar(save.Character);
        if (!save.CharacterShown) host.HideChar();
        if (save.Picture != null) host.ShowPic(save.Picture);
        if (!save.PictureShown) host.HidePic();
        if (save.Music != null) host.PlayMusic(save.Music);
        else host.audioSource?.Stop();

        var panel = host.chatPanel;
        if (panel != null)
        {
            panel.Show(); // bubbles are made in a shown list
            var content = panel.recordList?.scrollRect?.content;
            if (content != null)
                foreach (var child in content.Children.ToArray()) RuntimeObject.Destroy(child.sceneObject);
            // Emptied before the saved lines are spoken again, so that lines from the story just
            // left don't remain in front of them.
            host.Shown.History.Clear();
            foreach (var line in save.History) host.Talk(line.Speaker, line.Text, true);
            // The panel had to be open while the bubbles were made; it is hidden only now if the
            // save had it closed.
            if (!save.TalkShown) panel.Hide();
        }

        if (host.transations != null) host.transations.color = new Color(save.Overlay[0], save.Overlay[1], save.Overlay[2], save.Overlay[3]);
        host.SetOptions(save.Options);
        if (save.OptionsButtonShown) host.EnableOptions(); else host.DisableOptions();
        // Comes last, when the scene behind the choices is already in place.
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
