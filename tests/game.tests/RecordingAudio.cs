/*
 * Takes the place of a device's sound output and notes each clip's name in playing order,
 * returning a voice that has already finished.
 */
using vantor.ChatGame;
using vantor.platform.media;
using vantor.net;
using vantor.platform.runtime;
using vantor.platform.ui;
using vantor.protocol;
using vantor.tests.support;

namespace vantor.tests.game;

/// <summary>Records the names of the clips a device plays.</summary>
public sealed class RecordingAudio : IAudioOutput
{
    private readonly List<string> _played = new();
    /// <summary>
    /// Hands out a copy under Play's lock, so a test can read while the device plays.
    /// </summary>
    public string[] Played { get { lock (_played) return _played.ToArray(); } }

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        lock (_played) _played.Add(clip.name);
        return new Voice();
    }

    private sealed class Voice : IAudioVoice
    {
        public bool IsPlaying => false;
        public void Stop() { }
        public float Volume { set { } }
    }
}
