using System.Buffers.Binary;
using System.Diagnostics;
using Raylib_cs;

namespace vantor.platform.desktop;

/// <summary>
/// Audio output. Without a sound device (no card, no server) every clip still loads and every source still
/// reports playing for the clip's length, silently.
/// </summary>
public sealed unsafe class DesktopAudio : IDisposable
{
    private readonly Func<double> _clock;
    private readonly List<DesktopAudioSource> _sources = new();
    private readonly List<DesktopAudioClip> _clips = new();
    private bool _disposed;

    /// <summary>True when sound is really played.</summary>
    public bool DeviceReady { get; }

    /// <param name="openDevice">false keeps audio silent (tests, headless).</param>
    /// <param name="clock">seconds, for silent playback state; defaults to real time.</param>
    public DesktopAudio(bool openDevice = true, Func<double>? clock = null)
    {
        NativeQuiet.Apply();
        var sw = Stopwatch.StartNew();
        _clock = clock ?? (() => sw.Elapsed.TotalSeconds);
        if (openDevice)
        {
            Raylib.InitAudioDevice();
            DeviceReady = Raylib.IsAudioDeviceReady();
            if (!DeviceReady) DesktopLog.Warning("no audio device: sound is silent");
        }
    }

    internal double Now => _clock();

    public float MasterVolume
    {
        get => DeviceReady ? Raylib.GetMasterVolume() : _silentMaster;
        set { _silentMaster = Math.Clamp(value, 0f, 1f); if (DeviceReady) Raylib.SetMasterVolume(_silentMaster); }
    }
    private float _silentMaster = 1f;

    /// <summary>Decodes a WAV, OGG, MP3, FLAC or QOA clip; the format comes from <paramref name="format"/> (extension or name) or the data's first bytes.</summary>
    public DesktopAudioClip LoadClip(byte[] data, string? format = null, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        string ext = NormalizeFormat(format) ?? DetectFormat(data)
            ?? throw new InvalidDataException($"audio clip '{name}': unknown format (not WAV, OGG, MP3, FLAC or QOA)");
        var wave = Raylib.LoadWaveFromMemory(ext, data);
        if (wave.Data == null || wave.SampleRate == 0)
            throw new InvalidDataException($"audio clip '{name}': data cannot be decoded as {ext.TrimStart('.')}");
        try
        {
            // the first field is the frame count (samples per channel) despite its name
            var clip = new DesktopAudioClip(name, (int)wave.SampleCount, (int)wave.SampleRate, (int)wave.Channels,
                DeviceReady ? Raylib.LoadSoundFromWave(wave) : null);
            _clips.Add(clip);
            return clip;
        }
        finally { Raylib.UnloadWave(wave); }
    }

    public DesktopAudioSource CreateSource()
    {
        var s = new DesktopAudioSource(this);
        _sources.Add(s);
        return s;
    }

    internal void Forget(DesktopAudioSource s) => _sources.Remove(s);

    /// <summary>Per frame: restarts looping sources that reached their end.</summary>
    public void Update()
    {
        foreach (var s in _sources) s.Update();
    }

    public static string? NormalizeFormat(string? format)
    {
        if (string.IsNullOrWhiteSpace(format)) return null;
        var f = format.Trim().ToLowerInvariant();
        int dot = f.LastIndexOf('.');
        if (dot >= 0) f = f[(dot + 1)..];
        return f switch
        {
            "wav" or "wave" => ".wav",
            "ogg" or "oga" or "vorbis" => ".ogg",
            "mp3" or "mpeg" => ".mp3",
            "flac" => ".flac",
            "qoa" => ".qoa",
            _ => null,
        };
    }

    /// <summary>The format from a clip's first bytes, or null.</summary>
    public static string? DetectFormat(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 12 && d[..4].SequenceEqual("RIFF"u8) && d.Slice(8, 4).SequenceEqual("WAVE"u8)) return ".wav";
        if (d.Length >= 4 && d[..4].SequenceEqual("OggS"u8)) return ".ogg";
        if (d.Length >= 4 && d[..4].SequenceEqual("fLaC"u8)) return ".flac";
        if (d.Length >= 4 && d[..4].SequenceEqual("qoaf"u8)) return ".qoa";
        if (d.Length >= 3 && d[..3].SequenceEqual("ID3"u8)) return ".mp3";
        if (d.Length >= 2 && d[0] == 0xFF && (d[1] & 0xE0) == 0xE0 && (d[1] & 0x06) != 0) return ".mp3"; // MPEG frame sync, layer set
        return null;
    }

    /// <summary>A 16-bit PCM WAV file of the samples (interleaved when several channels).</summary>
    public static byte[] EncodeWav(ReadOnlySpan<short> samples, int sampleRate, int channels = 1)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return b;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var s in _sources.ToArray()) s.Dispose();
        foreach (var c in _clips) c.Dispose();
        _clips.Clear();
        if (DeviceReady) Raylib.CloseAudioDevice();
    }
}

/// <summary>A decoded sound: its length and, with a device, the loaded samples.</summary>
public sealed class DesktopAudioClip : IDisposable
{
    public string Name { get; }
    public int Frames { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public double Length => SampleRate > 0 ? (double)Frames / SampleRate : 0;
    internal Sound? Sound { get; private set; }

    internal DesktopAudioClip(string name, int frames, int rate, int channels, Sound? sound)
    {
        Name = name; Frames = frames; SampleRate = rate; Channels = channels; Sound = sound;
    }

    public void Dispose()
    {
        if (Sound is { } s) { Raylib.UnloadSound(s); Sound = null; }
    }
}

/// <summary>Plays one clip at a time; several sources can play the same clip at once.</summary>
public sealed class DesktopAudioSource : IDisposable
{
    private readonly DesktopAudio _audio;
    private Sound? _alias;
    private DesktopAudioClip? _aliasOf;
    private double _startedAt;
    private bool _playing;
    private float _volume = 1f, _pitch = 1f;

    internal DesktopAudioSource(DesktopAudio audio) => _audio = audio;

    public DesktopAudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); if (_alias is { } a) Raylib.SetSoundVolume(a, _volume); }
    }

    /// <summary>Playback speed (1 normal); also scales how long a silent clip reports playing.</summary>
    public float Pitch
    {
        get => _pitch;
        set { _pitch = Math.Clamp(value, 0.01f, 100f); if (_alias is { } a) Raylib.SetSoundPitch(a, _pitch); }
    }

    public void Play(DesktopAudioClip clip) { Clip = clip; Play(); }

    /// <summary>Starts the clip from the beginning (restarts it when playing).</summary>
    public void Play()
    {
        if (Clip == null) return;
        _playing = true;
        _startedAt = _audio.Now;
        if (Voice() is { } s)
        {
            Raylib.SetSoundVolume(s, _volume);
            Raylib.SetSoundPitch(s, _pitch);
            Raylib.PlaySound(s);
        }
    }

    public void Stop()
    {
        _playing = false;
        if (_alias is { } s) Raylib.StopSound(s);
    }

    public bool IsPlaying
    {
        get
        {
            if (!_playing || Clip == null) return false;
            if (_alias is { } s && _aliasOf == Clip)
            {
                if (Raylib.IsSoundPlaying(s)) return true;
                if (!Loop) _playing = false;
                return Loop;
            }
            if (Loop) return true;
            if (_audio.Now - _startedAt < Clip.Length / _pitch) return true;
            _playing = false;
            return false;
        }
    }

    /// <summary>Seconds since the clip started (wrapping when looping).</summary>
    public double Time
    {
        get
        {
            if (!_playing || Clip == null || Clip.Length <= 0) return 0;
            double t = (_audio.Now - _startedAt) * _pitch;
            return Loop ? t % Clip.Length : Math.Min(t, Clip.Length);
        }
    }

    internal void Update()
    {
        if (!_playing || !Loop || Clip == null) return;
        if (_alias is { } s) { if (!Raylib.IsSoundPlaying(s)) Raylib.PlaySound(s); }
        else if (Clip.Length > 0 && (_audio.Now - _startedAt) * _pitch >= Clip.Length) _startedAt = _audio.Now;
    }

    private Sound? Voice()
    {
        if (Clip?.Sound is not { } sound) { DropAlias(); return null; }
        if (_aliasOf != Clip) { DropAlias(); _alias = Raylib.LoadSoundAlias(sound); _aliasOf = Clip; }
        return _alias;
    }

    private void DropAlias()
    {
        if (_alias is { } a) { Raylib.StopSound(a); Raylib.UnloadSoundAlias(a); }
        _alias = null; _aliasOf = null;
    }

    public void Dispose()
    {
        DropAlias();
        _audio.Forget(this);
    }
}
