/*
 * Tests DesktopAudio without a sound device: telling formats apart by first bytes or by name, the
 * timing of silent playback, and the error for clips that cannot be decoded. Playback is timed by
 * a clock that the test moves by hand, so the checks are exact and need no waiting.
 */
using System.Text;
using vantor.platform.desktop;

namespace vantor.tests.desktop;

public class AudioTests
{
    /// <summary>
    /// A null expectation means "not recognised". The RIFF row shows that the container's mark
    /// alone is not enough: the type after the size must fit too.
    /// </summary>
    public static TheoryData<byte[], string?> Magic => new()
    {
        { DesktopAudio.EncodeWav(new short[10], 8000), ".wav" },
        { "OggS\0\u0002"u8.ToArray(), ".ogg" },
        { "ID3\u0004\0"u8.ToArray(), ".mp3" },
        { new byte[] { 0xFF, 0xFB, 0x90, 0x64 }, ".mp3" },
        { "fLaC\0\0"u8.ToArray(), ".flac" },
        { "RIFF\0\0\0\0AVI "u8.ToArray(), null },
        { new byte[] { 0xFF, 0xE0 }, null },                               // frame sync with no layer
        { Array.Empty<byte>(), null },
    };

    [Theory]
    [MemberData(nameof(Magic))]
    public void FormatIsDetectedFromTheFirstBytes(byte[] data, string? expected) =>
        Assert.Equal(expected, DesktopAudio.DetectFormat(data));

    /// <summary>
    /// Case, a leading dot and a path in front are all accepted; unknown or empty names give null.
    /// </summary>
    [Theory]
    [InlineData("WAV", ".wav")]
    [InlineData(".ogg", ".ogg")]
    [InlineData("tones/a.MP3", ".mp3")]
    [InlineData("txt", null)]
    [InlineData("", null)]
    public void FormatNamesAreNormalized(string given, string? expected) => Assert.Equal(expected, DesktopAudio.NormalizeFormat(given));

    /// <summary>
    /// A class, so that the lambda given to DesktopAudio sees each new value of Now.
    /// </summary>
    private sealed class FakeClock { public double Now; }

    [Fact]
    public void SilentPlaybackReportsPlayingForTheClipsLength()
    {
        var clock = new FakeClock();
        using var audio = new DesktopAudio(openDevice: false, () => clock.Now);
        // 4000 samples at 8000 per second last 0.5 seconds.
        var clip = audio.LoadClip(DesktopAudio.EncodeWav(new short[4000], 8000), name: "half");
        Assert.Equal(0.5, clip.Length, 6);
        var a = audio.CreateSource();
        var b = audio.CreateSource();
        Assert.False(a.IsPlaying);

        // Source a plays from 0 to 0.5 and b from 0.3 to 0.8, so at 0.51 only b is still playing.
        a.Play(clip);
        clock.Now = 0.3;
        b.Play(clip);
        clock.Now = 0.49;
        Assert.True(a.IsPlaying);
        clock.Now = 0.51;
        Assert.False(a.IsPlaying);
        Assert.True(b.IsPlaying);                                           // sources of one clip are independent
        b.Stop();
        Assert.False(b.IsPlaying);

        // Restarted at 0.51, it lasts until 1.01 and is still playing at 0.9.
        a.Play();                                                           // replay restarts from the beginning
        clock.Now = 0.9;
        Assert.True(a.IsPlaying);

        // Double pitch halves the length to 0.25 seconds: started at 0.9, it is over by 1.16.
        a.Pitch = 2;
        a.Play();
        clock.Now = 0.9 + 0.26;
        Assert.False(a.IsPlaying);

        a.Pitch = 1;
        a.Loop = true;
        a.Play();
        // Twenty clip lengths later, only looping can keep the source playing.
        clock.Now += 10;
        audio.Update();
        Assert.True(a.IsPlaying);
        a.Stop();
        Assert.False(a.IsPlaying);
    }

    public static TheoryData<byte[], string?> Undecodable => new()
    {
        { Encoding.ASCII.GetBytes("OggS this is not a vorbis stream at all"), null },
        { Encoding.ASCII.GetBytes("just some text"), null },
        { DesktopAudio.EncodeWav(new short[10], 8000), "ogg" },              // given format wins, and is wrong
    };

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void UndecodableClipsAreAClearError(byte[] data, string? format)
    {
        using var audio = new DesktopAudio(openDevice: false);
        var e = Assert.Throws<InvalidDataException>(() => audio.LoadClip(data, format, "bad"));
        // The message must name the clip, so that a user can tell which one failed.
        Assert.Contains("'bad'", e.Message);
    }
}
