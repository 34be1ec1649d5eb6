using vantor.ChatGame;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.ui;

/// <summary>
/// Room B's small keyboard: plays a built-in tone on this device only. A tone that arrives from room A also lights
/// its key and shows its name for a moment, so that a player without sound can follow it; a machine without audio
/// output says so once, in room B.
/// </summary>
public class ToneKeyboard : Behaviour
{
    public const float LitSeconds = 1.5f;
    public const string NoSoundText = "这台电脑没有声音输出：传来的音会在下面的键盘上亮起，并显示音名。";

    public AudioSource? audioSource;
    public string[] tones = [];
    /// <summary>One highlight per tone, shown while its tone is lit.</summary>
    public SceneObject[] lights = [];
    public TextLabel? noteLabel;
    public SceneObject? noSoundNotice;
    private bool _toldNoSound;

    /// <summary>The tone lit now; null when none is.</summary>
    public string? Lit { get; private set; }

    protected override void OnStart() => TellIfSilent();

    public void Play(string tone)
    {
        audioSource ??= GetComponent<AudioSource>() ?? sceneObject.AddComponent<AudioSource>();
        audioSource.Stop();
        audioSource.clip = BuiltinResources.LoadAudioClip(tone);
        audioSource.Play();
    }

    /// <summary>Lights the key of <paramref name="tone"/> and shows its name; the last tone replaces the one before.</summary>
    public void Light(string tone)
    {
        Unlight();
        int i = Array.IndexOf(tones, tone);
        if (i < 0) return;
        if (i < lights.Length) lights[i].SetActive(true);
        Lit = tone;
        if (noteLabel != null) noteLabel.text = "传来的音：" + tone;
        CancelDelayedCall(nameof(Unlight));
        CallLater(nameof(Unlight), LitSeconds);
        TellIfSilent();
    }

    public void Unlight()
    {
        foreach (var l in lights) l.SetActive(false);
        Lit = null;
        if (noteLabel != null) noteLabel.text = "";
    }

    /// <summary>No audio output: the settings say so, or the device has only the silent output.</summary>
    public static bool Silent => GameSettings.Current.AudioOutput is { } plays ? !plays() : AudioSource.Output is SilentAudioOutput;

    private void TellIfSilent()
    {
        if (_toldNoSound || !Silent || noSoundNotice == null) return;
        _toldNoSound = true;
        noSoundNotice.SetActive(true);
    }
}
