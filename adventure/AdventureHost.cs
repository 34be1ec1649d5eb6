using System.Text;
using manager;
using vantor.io;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.scripting;
using vantor.platform.serialization;
using vantor.platform.storage;
using vantor.platform.ui;
using vantor.utils;

namespace vantor.LumoAvgEngine;

/// <summary>
/// What both story hosts share: the script environment and runner, the commands the story's entries call, the
/// resource list load and the story document. The hosts differ in which commands they register and what they hide
/// when the scene starts.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "a component: OnDestroyed disposes the script environment")]
public abstract class AdventureHost : Behaviour
{
    public const string ScriptPath = "/assets/Scripts/main.xml";
    public const string ResourceList = "/resource.json";

    public ScriptRunner? scriptRunner;
    public LuaEnvironment? luaEnv;
    public Image? char1;
    public Image? pic;
    public Image? bg;
    public AudioSource? audioSource;
    public Selections? selections;
    public Image? transations;

    /// <summary>The story document to load instead of the one in the asset folder (a full file path); null for the shipped one.</summary>
    public string? scriptFile;

    /// <summary>Set once the resources and the story document are in.</summary>
    public bool IsReady { get; private set; }

    /// <summary>Called once the story document is loaded (restoring a save waits for it).</summary>
    public event Action? Ready;

    /// <summary>Called after each talk line with the speaker id and the text.</summary>
    public event Action<string, string>? Talked;

    /// <summary>What the story shows now, kept for saving.</summary>
    public StoryView Shown { get; } = new();

    /// <summary>Keys the story read or wrote with its stored values.</summary>
    public IReadOnlySet<string> ValueKeys => valueKeys;

    private readonly HashSet<string> valueKeys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> decodedMusic = new(StringComparer.Ordinal);
    private string? configUrl;

    /// <summary>The panel that shows the talk lines.</summary>
    protected abstract ChatPanel? TalkPanel { get; }

    /// <summary>The commands this host registers, in registration order.</summary>
    public abstract IReadOnlyList<string> Commands { get; }

    private void RegisterCommands(LuaEnvironment env)
    {
        foreach (var name in Commands) env.RegisterFunction(name, Command(name));
    }

    /// <summary>Hides what the scene start hides.</summary>
    protected abstract void HideAtStart();

    protected override void OnStart()
    {
        luaEnv = new LuaEnvironment();
        scriptRunner = new ScriptRunner { luaEnv = luaEnv };
        RegisterCommands(luaEnv);

        var loader = SingletonMono<AssetLoadManager>.Instance;
        var folder = AssetFolderAddress();
        loader.baseURL = folder + "/";
        configUrl = folder + ResourceList;
        loader.loadConfigFile(configUrl);
        loader.onComplete = OnLoadComp;

        HideAtStart();
        if (selections != null) selections.onSelect = OnSelect;
    }

    protected override void OnDestroyed()
    {
        luaEnv?.Dispose();
        luaEnv = null;
    }

    /// <summary>The read-only asset folder as an address the request manager takes unchanged ("file:///...").</summary>
    public static string AssetFolderAddress() => new Uri(Path.GetFullPath(AppHost.AssetFolder)).AbsoluteUri.TrimEnd('/');

    // ---- loading ----

    public void OnLoadComp()
    {
        if (scriptRunner == null || IsDestroyed) return;
        RegisterSpeakers();
        var path = Story.File;
        try
        {
            scriptRunner.currentXml = StoryText.Load(path);
            scriptRunner.File = path;
            scriptRunner.EntryLines = StoryText.EntryLines(path);
        }
        catch (StoryLoadException e)
        {
            Log.Error($"The story cannot be loaded: {e.Message}");
            LoadProblem = e;
            LoadFailed?.Invoke(e);
            return;
        }
        Log.Info($"Story loaded: {path} ({scriptRunner.EntryCount} entries)");
        IsReady = true;
        Ready?.Invoke();
    }

    /// <summary>The story being played: its file, identity and the values that outlive loads.</summary>
    public StoryInfo Story => story ??= StoryInfo.Of(scriptFile);
    private StoryInfo? story;

    /// <summary>Why the story document could not be loaded; null while it loads or once it has.</summary>
    public StoryLoadException? LoadProblem { get; private set; }

    /// <summary>Called when the story document cannot be loaded.</summary>
    public event Action<StoryLoadException>? LoadFailed;

    /// <summary>Registers the talk speakers the resource list names ("speakers": [{ "id", "avatar", "side" }]).</summary>
    private void RegisterSpeakers()
    {
        var panel = TalkPanel;
        if (panel == null || configUrl == null) return;
        var bytes = SingletonMono<AssetLoadManager>.Instance.requestManager.GetData(configUrl);
        if (bytes == null) return;
        JsonDoc? doc;
        try { doc = JsonDoc.Parse(Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF')); }
        catch (System.Text.Json.JsonException) { return; } // the loader has logged it
        var speakers = doc?["speakers"];
        if (speakers == null || !speakers.IsArray) return;
        for (int i = 0; i < speakers.Count; i++)
        {
            var s = speakers[i];
            var id = s?["id"]?.ToString();
            if (s == null || string.IsNullOrEmpty(id)) continue;
            int side = int.TryParse(s["side"]?.ToString(), out var n) ? n : 0;
            if (s["name"]?.ToString() is { } shown) speakerNames[id] = shown; // "" shows the line without a name
            panel.SetUser(id, s["avatar"]?.ToString() ?? id, side);
        }
    }

    private readonly Dictionary<string, string> speakerNames = new(StringComparer.Ordinal);

    /// <summary>The name a speaker is shown with in the history: the resource list's "name" (may be empty), else the id.</summary>
    public string SpeakerName(string id) => speakerNames.TryGetValue(id, out var n) ? n : id;

    private static RequestManager Requests => SingletonMono<AssetLoadManager>.Instance.requestManager;

    private static Sprite? SpriteOf(string name)
    {
        var sprite = Requests.GetSprite(name);
        if (sprite == null) Log.Warning($"No image resource named '{name}'.");
        return sprite;
    }

    // music that arrived as raw bytes (a WAV file, say) is decoded once from them
    private AudioClip? ClipOf(string name)
    {
        var clip = Requests.GetAudioClip(name);
        if (clip != null) return clip;
        if (!decodedMusic.TryGetValue(name, out clip))
        {
            var data = Requests.GetDataByID(name);
            clip = data == null ? null : AudioClip.FromBytes(name, data);
            decodedMusic[name] = clip;
        }
        if (clip == null) Log.Warning($"No music resource named '{name}'.");
        return clip;
    }

    // ---- commands ----

    public void Talk(string speaker, string text, bool hasNextBtn = true)
    {
        var panel = TalkPanel;
        if (panel == null) return;
        if (!panel.users.ContainsKey(speaker))
        {
            Log.Warning($"Talk: speaker '{speaker}' is not in the resource list's speakers; shown on the others' side.");
            panel.SetUser(speaker, speaker, 0);
        }
        panel.AddRecord(speaker, text);
        panel.Show();
        Shown.History.Add(new TalkLine(speaker, text));
        Talked?.Invoke(speaker, text);
    }

    public void ChangeBg(string name)
    {
        Shown.Background = name;
        if (bg != null && SpriteOf(name) is { } s) bg.sprite = s;
    }

    public void ShowOptions(string[]? options)
    {
        if (selections == null || options == null) return;
        selections.ShowOptions(options);
    }

    public void ShowChar(string name)
    {
        Shown.Character = name;
        if (char1 == null) return;
        if (SpriteOf(name) is { } s) char1.sprite = s;
        char1.Show();
    }

    public void PlayMusic(string name)
    {
        Shown.Music = name;
        if (audioSource == null) return;
        audioSource.clip = ClipOf(name);
        audioSource.channel = AudioChannel.Music;
        audioSource.Play();
    }

    public void StartShake(object? value) { }

    public void HideChar() => char1?.Hide();
    public void HideTalk() => TalkPanel?.Hide();
    public void HidePic() => pic?.Hide();

    public void FadeOut(float duration) => StartFade(1, duration);

    /// <summary>Fades the overlay out and goes on to the next entry when done.</summary>
    public void FadeIn(float duration)
    {
        StartFade(0, duration);
        Hold(duration);
    }

    // ---- fades and held advances ----

    private float fadeFrom, fadeLeft, fadeTime;
    private float holdLeft = -1;
    private int holdEntry;

    /// <summary>The overlay's alpha once every fade has ended (what a save keeps).</summary>
    public float OverlayTarget => Shown.Overlay;

    /// <summary>While set (a panel over the story is open) fades and waits stand still.</summary>
    public bool Paused { get; set; }

    /// <summary>A fade is under way.</summary>
    public bool Fading => fadeLeft > 0;

    /// <summary>An advance a fadeIn or wait holds for its entry is pending.</summary>
    public bool Holding => holdLeft >= 0;

    /// <summary>The document's last entry has run: nothing comes after it.</summary>
    public bool AtEnd => scriptRunner is { EntryCount: > 0 } r && r.count >= r.EntryCount - 1;

    private void StartFade(float alpha, float duration)
    {
        Shown.Overlay = alpha;
        if (transations == null) return;
        fadeFrom = transations.color.a;
        fadeTime = fadeLeft = System.Math.Max(0, duration);
        if (fadeLeft == 0) SetOverlay(alpha);
    }

    private void ShowOverlay(float alpha)
    {
        if (transations != null) transations.color = new Color(0, 0, 0, alpha);
    }

    /// <summary>Puts the overlay at <paramref name="alpha"/> at once, ending any fade.</summary>
    public void SetOverlay(float alpha)
    {
        Shown.Overlay = alpha;
        fadeLeft = 0;
        if (transations != null) transations.color = new Color(0, 0, 0, alpha);
    }

    /// <summary>The next entry after <paramref name="duration"/> seconds, unless a click or a jump has moved on since.</summary>
    protected void Hold(float duration)
    {
        int entry = scriptRunner?.count ?? -1;
        holdLeft = Holding && holdEntry == entry ? System.Math.Max(holdLeft, duration) : System.Math.Max(0, duration);
        holdEntry = entry;
    }

    /// <summary>Ends every fade and wait in its finished state; a held advance is dropped.</summary>
    public void FinishTransitions()
    {
        SetOverlay(Shown.Overlay);
        holdLeft = -1;
    }

    protected override void OnFrame()
    {
        if (Paused || !IsReady) return;
        float dt = GameTime.frameTime;
        if (fadeLeft > 0)
        {
            fadeLeft = System.Math.Max(0, fadeLeft - dt);
            float t = fadeTime <= 0 ? 1 : 1 - fadeLeft / fadeTime;
            ShowOverlay(fadeFrom + (Shown.Overlay - fadeFrom) * t);
        }
        if (Holding && (holdLeft -= dt) <= 0)
        {
            holdLeft = -1;
            // the advance belongs to the entry that asked for it, and never happens while choices show
            if (scriptRunner?.count == holdEntry && !ChoicesShowing) Next();
        }
    }

    /// <summary>A stored string when there is a non-empty one; otherwise the stored float (0 when none).</summary>
    public object GetValue(string key)
    {
        valueKeys.Add(key);
        var stored = Story.StoreKey(key);
        var s = Preferences.GetString(stored, "");
        if (!string.IsNullOrEmpty(s)) return s;
        return Preferences.GetFloat(stored, 0);
    }

    /// <summary>Strings as strings, whole numbers from scripts (64-bit) and floats as floats, anything else as a null string.</summary>
    public void SetValue(string key, object? value)
    {
        if (value == null) throw new ArgumentNullException(nameof(value), $"setValue(\"{key}\", nil): nil cannot be stored");
        valueKeys.Add(key);
        key = Story.StoreKey(key);
        switch (value)
        {
            case string s: Preferences.SetString(key, s); break;
            case long l: Preferences.SetFloat(key, (int)l); break;
            case float f: Preferences.SetFloat(key, f); break;
            default: Preferences.SetString(key, null!); break;
        }
        Preferences.Save();
    }

    public void GameOver() => Scenes.Load(0);

    public void ShowPic(string name)
    {
        Shown.Picture = name;
        if (pic == null) return;
        if (SpriteOf(name) is { } s) pic.sprite = s;
        pic.Show();
    }

    // ---- driving the story ----

    /// <summary>The entry after the current one; after the last one nothing runs.</summary>
    public void Next()
    {
        var runner = scriptRunner;
        if (runner == null) return;
        if (AtEnd) return;
        try
        {
            runner.Next();
            EntryRan?.Invoke(runner.count);
        }
        catch (Exception e)
        {
            ScriptFailed?.Invoke(ExceptionNotes.Of(e) ?? $"entry {runner.count}", e.Message);
            throw;
        }
    }

    /// <summary>Called when an entry fails with where (file, entry, line) and the error.</summary>
    public event Action<string, string>? ScriptFailed;

    /// <summary>
    /// A click on the background: one advance. A pending fadeIn or wait ends at once and is that advance; a fade
    /// alone ends and the story goes on. Nothing while choices show, the story is loading or a panel is open.
    /// </summary>
    public void OnClickBg()
    {
        if (!IsReady || ChoicesShowing || Paused) return; // a click while loading would skip the story's first entries
        if (BeforeAdvance?.Invoke() == true) return;
        FinishTransitions();
        Next();
    }

    public bool ChoicesShowing => selections != null && selections.sceneObject.activeSelf;

    /// <summary>Asked before a click advances the story; true when the player used the click for itself.</summary>
    public Func<bool>? BeforeAdvance;

    /// <summary>Called before a picked choice runs the next entry (the choices still show).</summary>
    public event Action? Choosing;

    /// <summary>Called after an advance with the entry that is current now.</summary>
    public event Action<int>? EntryRan;

    public void OnSelect(int index)
    {
        if (selections == null || luaEnv == null) return;
        Choosing?.Invoke();
        Shown.History.Add(new TalkLine("", selections.lastSelectStr ?? "", Choice: true));
        luaEnv.SetGlobal("lastSelect", selections.lastSelectIndex);
        luaEnv.SetGlobal("lastSelectString", selections.lastSelectStr);
        Next();
    }

    /// <summary>The host operation behind a command name.</summary>
    protected virtual Delegate Command(string name) => name switch
        {
            "changeBg" => (Action<string>)ChangeBg,
            "showOptions" => (Action<string[]?>)ShowOptions,
            "showChar" => (Action<string>)ShowChar,
            "playMusic" => (Action<string>)PlayMusic,
            "runScript" => (Action<object?>)(line => scriptRunner!.RunScript(line)),
            "startShake" => (Action<object?>)StartShake,
            "hideChar" => (Action)HideChar,
            "hideTalk" => (Action)HideTalk,
            "fadeOut" => (Action<float>)FadeOut,
            "fadeIn" => (Action<float>)FadeIn,
            "getValue" => (Func<string, object>)GetValue,
            "setValue" => (Action<string, object?>)SetValue,
            "gameOver" => (Action)GameOver,
            "showPic" => (Action<string>)ShowPic,
            "hidePic" => (Action)HidePic,
            _ => throw new ArgumentException($"'{name}' is not a command of {GetType().Name}", nameof(name)),
        };
}

/// <summary>One talk line as shown, or (<see cref="Choice"/>) a choice the reader made.</summary>
public sealed record TalkLine(string Speaker, string Text, bool Choice = false);

/// <summary>The resource names the story has put on screen and the talk lines so far.</summary>
public sealed class StoryView
{
    public string? Background { get; set; }
    public string? Character { get; set; }
    public string? Picture { get; set; }
    public string? Music { get; set; }
    /// <summary>The overlay's alpha once the current fade has ended (black until the story fades in).</summary>
    public float Overlay { get; set; } = 1;
    public List<TalkLine> History { get; } = new();
}
