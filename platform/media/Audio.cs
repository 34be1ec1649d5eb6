using System.Buffers.Binary;
using vantor.platform.runtime;

namespace vantor.platform.media;

public enum AudioFormat { Unknown, Wav, Ogg, Mp3 }

/// <summary>A sound: encoded bytes as loaded, with length and format; PCM samples where a decoder gave them.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, byte[] data, AudioFormat format, float length, int channels, int frequency, float[]? samples = null)
    {
        this.name = name;
        Data = data;
        Format = format;
        this.length = length;
        this.channels = channels;
        this.frequency = frequency;
        Samples = samples;
    }

    public string name { get; set; }
    public byte[] Data { get; }
    public AudioFormat Format { get; }
    /// <summary>Seconds.</summary>
    public float length { get; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Interleaved samples -1..1 when decoded here (WAV); null otherwise.</summary>
    public float[]? Samples { get; }

    public static AudioFormat DetectFormat(byte[] data)
    {
        if (data.Length >= 12 && data[0] == 'R' && data[1] == 'I' && data[2] == 'F' && data[3] == 'F' && data[8] == 'W' && data[9] == 'A' && data[10] == 'V' && data[11] == 'E')
            return AudioFormat.Wav;
        if (data.Length >= 4 && data[0] == 'O' && data[1] == 'g' && data[2] == 'g' && data[3] == 'S') return AudioFormat.Ogg;
        if (data.Length >= 3 && data[0] == 'I' && data[1] == 'D' && data[2] == '3') return AudioFormat.Mp3;
        if (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0) return AudioFormat.Mp3;
        return AudioFormat.Unknown;
    }

    public static AudioFormat FormatFromExtension(string pathOrUrl)
    {
        var p = pathOrUrl.ToLowerInvariant();
        int q = p.IndexOfAny(new[] { '?', '#' });
        if (q >= 0) p = p[..q];
        return Path.GetExtension(p) switch { ".wav" => AudioFormat.Wav, ".ogg" => AudioFormat.Ogg, ".mp3" => AudioFormat.Mp3, _ => AudioFormat.Unknown };
    }

    /// <summary>Makes a clip from file bytes; the format is detected unless given. Null when the bytes are no sound the codecs know.</summary>
    public static AudioClip? FromBytes(string name, byte[] data, AudioFormat format = AudioFormat.Unknown)
    {
        var detected = DetectFormat(data);
        if (detected != AudioFormat.Unknown) format = detected;
        if (format == AudioFormat.Wav) return DecodeWav(name, data);
        foreach (var d in AudioCodecs.Decoders)
        {
            var clip = d(name, data, format);
            if (clip != null) return clip;
        }
        if (format == AudioFormat.Unknown) return null;
        // a format no decoder here reads: kept as bytes for the backend, length unknown
        return new AudioClip(name, data, format, 0, 0, 0);
    }

    private static AudioClip? DecodeWav(string name, byte[] data)
    {
        int pos = 12, channels = 0, rate = 0, bits = 0, fmt = 0;
        ReadOnlySpan<byte> pcm = default;
        while (pos + 8 <= data.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(data, pos, 4);
            int len = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos + 4));
            if (len < 0 || pos + 8 + (long)len > data.Length) len = data.Length - pos - 8;
            var body = data.AsSpan(pos + 8, len);
            if (id == "fmt " && len >= 16)
            {
                fmt = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id == "data") pcm = body;
            pos += 8 + len + (len & 1);
        }
        if (channels <= 0 || rate <= 0 || pcm.IsEmpty && bits == 0) return null;
        int bytesPer = bits / 8;
        if (bytesPer <= 0) return null;
        int count = pcm.Length / bytesPer;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = pcm.Slice(i * bytesPer, bytesPer);
            samples[i] = (fmt, bits) switch
            {
                (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 8) => (s[0] - 128) / 128f,
                (_, 24) => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                (_, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                _ => 0,
            };
        }
        return new AudioClip(name, data, AudioFormat.Wav, count / (float)channels / rate, channels, rate, samples);
    }
}

/// <summary>Decoders for formats read elsewhere (the desktop backend adds OGG and MP3).</summary>
public static class AudioCodecs
{
    public delegate AudioClip? Decoder(string name, byte[] data, AudioFormat format);
    private static readonly List<Decoder> _decoders = new();
    public static void Register(Decoder d) { lock (_decoders) _decoders.Add(d); }
    internal static Decoder[] Decoders { get { lock (_decoders) return _decoders.ToArray(); } }
}

/// <summary>One sound playing on an audio output.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    void Stop();
    float Volume { set; }
}

/// <summary>The sound output of a device. Without a sound device the silent output keeps "playing" state by clip length.</summary>
public interface IAudioOutput
{
    IAudioVoice Play(AudioClip clip, float volume, bool loop);
}

/// <summary>Plays nothing; a voice counts as playing for the clip's length (looping ones until stopped) at the volume last given.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly Func<double> _clock;
    private readonly List<Voice> _voices = new();

    public SilentAudioOutput(Func<double> clock) => this._clock = clock;

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        _voices.RemoveAll(v => !v.IsPlaying);
        var voice = new Voice(this, clip.name, clip.length, loop) { Volume = volume };
        _voices.Add(voice);
        return voice;
    }

    /// <summary>The clips playing now and the volume each plays at.</summary>
    public IReadOnlyList<(string Clip, float Volume)> Playing => [.. _voices.Where(v => v.IsPlaying).Select(v => (v.Clip, v.Level))];

    private sealed class Voice(SilentAudioOutput owner, string clip, float length, bool loop) : IAudioVoice
    {
        private readonly double _start = owner._clock();
        private bool _stopped;
        public string Clip => clip;
        public float Level { get; private set; }
        public bool IsPlaying => !_stopped && (loop || owner._clock() - _start < length);
        public void Stop() => _stopped = true;
        public float Volume { set => Level = value; }
    }
}

/// <summary>What a sound is for; the device's mix keeps a volume for each.</summary>
public enum AudioChannel { Sound, Music }

/// <summary>
/// The current device's volume per channel. A source plays at its own volume times its channel's; a change reaches
/// the sources playing at once.
/// </summary>
public static class AudioMix
{
    private sealed class Mix
    {
        public readonly float[] Volumes = [1, 1];
        public readonly HashSet<AudioSource> Playing = new();
    }

    private static readonly DeviceLocal<Mix> _mixes = new(_ => new Mix());

    public static float Volume(AudioChannel channel) => _mixes.Value.Volumes[(int)channel];

    public static void SetVolume(AudioChannel channel, float volume)
    {
        var mix = _mixes.Value;
        mix.Volumes[(int)channel] = Math.Clamp(volume, 0, 1);
        mix.Playing.RemoveWhere(s => !s.isPlaying);
        foreach (var s in mix.Playing) if (s.channel == channel) s.ApplyVolume();
    }

    internal static float Volume(Device device, AudioChannel channel) => _mixes.Get(device).Volumes[(int)channel];

    internal static void Track(AudioSource source, bool playing)
    {
        var set = _mixes.Get(source.Device).Playing;
        if (playing) set.Add(source); else set.Remove(source);
    }
}

/// <summary>A native component that plays clips on the device's audio output.</summary>
public sealed class AudioSource : Component
{
    private static readonly DeviceLocal<IAudioOutput> _outputs = new(d => new SilentAudioOutput(() => d.Clock.RealTime));
    private IAudioVoice? _voice;
    private float _volume = 1f;
    private AudioChannel _channel;

    /// <summary>The device's audio output (the desktop backend sets a real one).</summary>
    public static IAudioOutput Output { get => _outputs.Value; set => _outputs.Value = value; }

    public static void SetOutput(Device device, IAudioOutput output) => device.Run(() => _outputs.Value = output);

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }

    /// <summary>The source's own volume, 0 to 1; it plays at this times its channel's volume.</summary>
    public float volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0, 1); ApplyVolume(); }
    }

    /// <summary>The mix channel it plays on (sound unless set).</summary>
    public AudioChannel channel
    {
        get => _channel;
        set { _channel = value; ApplyVolume(); }
    }

    /// <summary>The volume it plays at: its own times its channel's.</summary>
    public float playedVolume => _volume * AudioMix.Volume(Device, _channel);

    public bool isPlaying => _voice?.IsPlaying ?? false;

    public void Play()
    {
        Stop();
        if (clip == null) return;
        _voice = Output.Play(clip, playedVolume, loop);
        AudioMix.Track(this, true);
    }

    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
        AudioMix.Track(this, false);
    }

    internal void ApplyVolume()
    {
        if (_voice != null) _voice.Volume = playedVolume;
    }

    internal override void Released() => Stop();
}
