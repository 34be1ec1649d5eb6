using vantor.platform.media;
using vantor.platform.runtime;
using vantor.tests.support;

namespace vantor.tests.platform;

public class MediaTests
{
    [Fact]
    public void PngRoundTripKeepsPixelsAndBottomUpAddressing()
    {
        var t = new Texture(3, 2);
        t.SetPixel(0, 0, Color.red);      // bottom left
        t.SetPixel(2, 1, new Color(0, 0, 1, 0.5f)); // top right
        var back = Texture.FromBytes(t.EncodeToPNG())!;
        Assert.Equal((3, 2), (back.width, back.height));
        Assert.Equal(Color.red, back.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(0, 0, 255, 128), back.GetPixel(2, 1));
        Assert.Null(Texture.FromBytes(new byte[] { 1, 2, 3 }));
        var truncated = t.EncodeToPNG()[..40];
        Assert.Null(Texture.FromBytes(truncated));
    }

    [Fact]
    public void BuiltinTonesLoadAndSilentOutputTracksPlayingByLength()
    {
        using var d = TestDevices.Headless();
        d.Run(() =>
        {
            var clip = BuiltinResources.LoadAudioClip("a");
            Assert.NotNull(clip);
            Assert.InRange(clip!.length, 0.75f, 0.85f);
            File.WriteAllText(Path.Combine(d.ResourceFolder, "..", "outside.txt"), "secret");
            Assert.Null(BuiltinResources.LoadText("../outside"));
            var src = new SceneObject("s").AddComponent<AudioSource>();
            src.clip = clip;
            src.Play();
            Assert.True(src.isPlaying);
        });
        d.Advance(0.3f);
        Assert.True(d.Run(() => SceneObject.Find("s")!.GetComponent<AudioSource>()!.isPlaying));
        d.Advance(0.6f);
        Assert.False(d.Run(() => SceneObject.Find("s")!.GetComponent<AudioSource>()!.isPlaying));
    }

    [Fact]
    public void TheMixSetsEachChannelsVolumeOnWhatPlaysAtOnceAndADestroyedSourceStops()
    {
        using var d = TestDevices.Headless();
        d.Run(() =>
        {
            var output = (SilentAudioOutput)AudioSource.Output;
            var clip = BuiltinResources.LoadAudioClip("a")!;
            AudioSource Source(string name, AudioChannel channel)
            {
                var s = new SceneObject(name).AddComponent<AudioSource>();
                s.clip = clip;
                s.loop = true;
                s.channel = channel;
                s.volume = 0.5f;
                return s;
            }
            var music = Source("music", AudioChannel.Music);
            var tone = Source("tone", AudioChannel.Sound);
            AudioMix.SetVolume(AudioChannel.Music, 0.4f);
            music.Play();
            tone.Play();
            Assert.Equal([0.2f, 0.5f], output.Playing.Select(p => p.Volume));
            AudioMix.SetVolume(AudioChannel.Sound, 0);
            AudioMix.SetVolume(AudioChannel.Music, 2);   // clamped to 1
            Assert.Equal([0.5f, 0f], output.Playing.Select(p => p.Volume));
            Assert.Equal(0f, tone.playedVolume);
            RuntimeObject.DestroyNow(music.sceneObject);
            Assert.Single(output.Playing);
        });
    }
}
