/*
 * Tests how DesktopAudioOutput keeps track of voices, without a sound device and without waiting.
 * A clock set by hand decides when a clip has run out. Voices that ended or were stopped leave the
 * ActiveVoices count in Update, so the first test calls it after each change before counting.
 */
using System.Numerics;
using Raylib_cs;
using vantor.platform.desktop;
using vantor.platform.input;
using vantor.platform.media;
using Color = Raylib_cs.Color;
using MediaTexture = vantor.platform.media.Texture;

namespace vantor.tests.desktop;

public class AudioOutputTests
{
    private sealed class FakeClock { public double Now; }

    [Fact]
    public void VoicesPlayForTheClipLengthAndAreReleasedWhenDone()
    {
        var clock = new FakeClock();
        using var audio = new DesktopAudio(openDevice: false, () => clock.Now);
        using var output = new DesktopAudioOutput(audio);
        // 4000 samples at 8000 per second last 0.5 seconds, so the clock value 0.6 below lies past
        // the end of the clip.
        var clip = AudioClip.FromBytes("half", DesktopAudio.EncodeWav(new short[4000], 8000))!;

        var once = output.Play(clip, 1, loop: false);
        var looped = output.Play(clip, 0.5f, loop: true);
        var stopped = output.Play(clip, 1, loop: false);
        stopped.Stop();
        output.Update();
        Assert.True(once.IsPlaying && looped.IsPlaying && !stopped.IsPlaying);
        Assert.Equal(2, output.ActiveVoices);

        clock.Now = 0.6;
        output.Update();
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
        Assert.Equal(1, output.ActiveVoices);
        looped.Stop();
        output.Update();
        Assert.Equal(0, output.ActiveVoices);
    }

    [Fact]
    public void AClipThatCannotBeDecodedPlaysAsAFinishedVoice()
    {
        using var audio = new DesktopAudio(openDevice: false);
        using var output = new DesktopAudioOutput(audio);
        var warnings = new List<string>();
        var before = DesktopLog.Sink;
        // The sink is static, so it is put back in the finally block even when a check fails.
        DesktopLog.Sink = (_, t) => warnings.Add(t);
        try
        {
            // The data begins with the Ogg mark but holds no stream. Play must still return a
            // voice, already finished, and log a warning that names the clip.
            var v = output.Play(new AudioClip("bad", "OggS????"u8.ToArray(), AudioFormat.Ogg, 0, 0, 0), 1, false);
            Assert.False(v.IsPlaying);
            Assert.Equal(0, output.ActiveVoices);
            Assert.Contains(warnings, w => w.Contains("bad"));
        }
        finally { DesktopLog.Sink = before; }
    }
}
