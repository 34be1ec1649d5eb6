using System.Text;
using manager;
using vantor.io;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.scripting;
using vantor.platform.serialization;
using vantor.platform.storage;
using vantor.platform.tween;
using vantor.platform.ui;
using vantor.utils;

namespace vantor.LumoAvgEngine;

/// <summary>
/// What both story hosts share: the script environment and runner, the commands the story's entries call, the
/// resource list load and the story document. The hosts differ in which commands they register and what they hide
/// when the scene starts.
/// </summary>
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
        var path = scriptFile ?? Path.GetFullPath(AppHost.AssetFolder) + ScriptPath;
        scriptRunner.currentXml.Load(path);
        Log.Info($"Story loaded: {path} ({scriptRunner.EntryCount} entries)");
        IsReady = true;
        Ready?.Invoke();
    }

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
            panel.SetUser(id, s["avatar"]?.ToString() ?? id, side);
        }
    }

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

    public void Talk(string speaker, string text, bool hasNextBtn)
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
        audioSource.Play();
    }

    public void StartShake(object? value) { }

    public void HideChar() => char1?.Hide();
    public void HideTalk() => TalkPanel?.Hide();
    public void HidePic() => pic?.Hide();

    public void FadeOut(float duration)
    {
        if (transations != null) Tweens.Color(transations, new Color(0, 0, 0, 1), duration);
    }

    public void FadeIn(float duration)
    {
        if (transations != null) Tweens.Color(transations, new Color(0, 0, 0, 0), duration).WhenDone(Next);
    }

    /// <summary>A stored string when there is a non-empty one; otherwise the stored float (0 when none).</summary>
    public object GetValue(string key)
    {
        valueKeys.Add(key);
        var s = Preferences.GetString(key, "");
        if (!string.IsNullOrEmpty(s)) return s;
        return Preferences.GetFloat(key, 0);
    }

    /// <summary>Strings as strings, whole numbers from scripts (64-bit) and floats as floats, anything else as a null string.</summary>
    public void SetValue(string key, object? value)
    {
        if (value == null) throw new ArgumentNullException(nameof(value), $"setValue(\"{key}\", nil): nil cannot be stored");
        valueKeys.Add(key);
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

    public void Next() => scriptRunner?.Next();

    /// <summary>A click on the background: the next entry, unless choices are showing or the story is not loaded yet.</summary>
    public void OnClickBg()
    {
        if (!IsReady || ChoicesShowing) return; // a click while loading would skip the story's first entries
        scriptRunner?.Next();
    }

    public bool ChoicesShowing => selections != null && selections.sceneObject.activeSelf;

    public void OnSelect(int index)
    {
        if (selections == null || luaEnv == null) return;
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

/// <summary>One talk line as shown.</summary>
public sealed record TalkLine(string Speaker, string Text);

/// <summary>The resource names the story has put on screen and the talk lines so far.</summary>
public sealed class StoryView
{
    public string? Background { get; set; }
    public string? Character { get; set; }
    public string? Picture { get; set; }
    public string? Music { get; set; }
    public List<TalkLine> History { get; } = new();
}
