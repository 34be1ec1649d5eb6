/*
 * Plays clips by decoding them on first use and giving each playback its own source, so one clip
 * can sound several times at once. Play adds a voice to the list, and Update later drops it once
 * it has stopped or run out. Stopping a voice only marks it; its source is freed at the next
 * Update or at Dispose.
 */
using System.Runtime.CompilerServices;
using vantor.platform.media;

namespace vantor.platform.desktop;

/// <summary>
/// A device's sound output on <see cref="DesktopAudio"/>. Each clip is loaded once; a voice is one source, released
/// when it has finished. Use it on the device's main thread and call <see cref="Update"/> once per frame.
/// </summary>
public sealed class DesktopAudioOutput : IAudioOutput, IDisposable
{
    private readonly DesktopAudio _audio;
    /// <summary>
    /// Keys are held weakly, so this cache does not keep a clip alive. A null value records a
    /// failed decode.
    /// </summary>
    private readonly ConditionalWeakTable<AudioClip, DesktopAudioClip?> _loaded = new();
    private readonly List<Voice> _voices = new();

    public DesktopAudioOutput(DesktopAudio audio) => _audio = audio;

    public DesktopAudio Audio => _audio;
    public int ActiveVoices => _voices.Count;

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        var loaded = Load(clip);
        // A clip that cannot be decoded yields a finished voice outside the list, so callers get
        // no null and Update never meets a voice without a source.
        if (loaded == null) return new Voice(null) { Finished = true };
        var source = _audio.CreateSource();
        source.Loop = loop;
        source.Volume = volume;
        source.Play(loaded);
        var v = new Voice(source);
        _voices.Add(v);
        return v;
    }

    private DesktopAudioClip? Load(AudioClip clip)
    {
        // Also returns a cached null, so a bad clip is decoded and warned about only once.
        if (_loaded.TryGetValue(clip, out var c)) return c;
        string? format = clip.Format switch { AudioFormat.Wav => ".wav", AudioFormat.Ogg => ".ogg", AudioFormat.Mp3 => ".mp3", _ => null };
        try { c = _audio.LoadClip(clip.Data, format, clip.name); }
        catch (InvalidDataException e) { DesktopLog.Warning(e.Message); c = null; }
        _loaded.AddOrUpdate(clip, c);
        return c;
    }

    /// <summary>Per frame: keeps looping voices going and releases finished ones.</summary>
    public void Update()
    {
        _audio.Update();
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Finished || !v.Source!.IsPlaying) { v.Release(); _voices.RemoveAt(i); }
        }
    }

    public void Dispose()
    {
        // Frees the voices only; the DesktopAudio passed in stays open for its owner to dispose.
        foreach (var v in _voices) v.Release();
        _voices.Clear();
    }

    private sealed class Voice(DesktopAudioSource? source) : IAudioVoice
    {
        public DesktopAudioSource? Source => source;
        public bool Finished { get; set; }
        private bool _released;

        public bool IsPlaying => !Finished && source != null && source.IsPlaying;

        public void Stop()
        {
            Finished = true;
            source?.Stop();
        }

        public float Volume { set { if (source != null) source.Volume = value; } }

        public void Release()
        {
            if (_released) return;
            _released = true;
            Finished = true;
            source?.Dispose();
        }
    }
}
