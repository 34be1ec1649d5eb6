/*
 * Covers PNG encoding and decoding, and audio playback on a device with silent output. Damaged
 * files are assembled chunk by chunk with the Png, BigEndian and Header helpers, so that each one
 * breaks a single rule while its other chunks stay well formed. The audio tests start sources
 * inside d.Run and then read their state, either after advancing time or straight away.
 */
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
        // Alpha 0.5 is stored as a byte: 0.5 * 255 = 127.5, rounded to 128.
        Assert.Equal(Color.FromBytes(0, 0, 255, 128), back.GetPixel(2, 1));
        Assert.Null(Texture.FromBytes(new byte[] { 1, 2, 3 }));
        // Signature and IHDR take 33 bytes, so 40 cuts into the length and type fields of the next
        // chunk.
        var truncated = t.EncodeToPNG()[..40];
        Assert.Null(Texture.FromBytes(truncated));
    }

    /// <summary>A PNG of the given chunks, each with its length and a correct CRC.</summary>
    private static byte[] Png(params (string type, byte[] data)[] chunks)
    {
        // The eight bytes are the fixed PNG signature.
        var bytes = new List<byte> { 137, 80, 78, 71, 13, 10, 26, 10 };
        foreach (var (type, data) in chunks)
        {
            var typeAndData = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            bytes.AddRange(BigEndian((uint)data.Length));
            bytes.AddRange(typeAndData);
            // The CRC covers type and data but not the length. It must be right here, or decoding
            // would stop at the CRC check and not at the fault under test.
            bytes.AddRange(BigEndian(PngCodec.ChunkCrc(typeAndData)));
        }
        return [.. bytes];
    }

    /// <summary>
    /// Most significant byte first, as PNG stores integers: 16384 becomes 0, 0, 64, 0.
    /// </summary>
    private static byte[] BigEndian(uint v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];

    /// <summary>
    /// The 13 bytes of an IHDR: size, 8 bits per channel, color type 6 (RGBA), then compression,
    /// filter and interlace at 0.
    /// </summary>
    private static byte[] Header(uint width, uint height) => [.. BigEndian(width), .. BigEndian(height), 8, 6, 0, 0, 0];

    // a real image's data: a few rows that inflate to far less than the declared size
    private static readonly byte[] _smallData = PngCodec.Encode(2, 2, new byte[16])[41..^24];

    public static TheoryData<string, byte[], string> DamagedPngs()
    {
        var good = PngCodec.Encode(4, 4, Enumerable.Range(0, 64).Select(i => (byte)i).ToArray());
        var badCrc = (byte[])good.Clone();
        badCrc[45] ^= 0x40; // inside the IDAT data
        // An IEND chunk has no data, so it takes 12 bytes: length, type and CRC.
        int iend = good.Length - 12;
        // 16384 x 16384 is about 268 million pixels, four times the budget in the expected
        // message. A width of 0x80000000 is 2^31, one more than an int can hold.
        return new()
        {
            { "a bit flipped in the image data", badCrc, "fails its CRC check" },
            { "cut inside a chunk", good[..(good.Length / 2)], "ends inside chunk IDAT" },
            { "cut before IEND", good[..iend], "ends before its IEND" },
            { "a chunk before IHDR", Png(("tEXt", "a\0b"u8.ToArray()), ("IHDR", Header(4, 4)), ("IEND", [])), "first chunk is not IHDR" },
            { "16384x16384 in a small file", Png(("IHDR", Header(16384, 16384)), ("IDAT", _smallData), ("IEND", [])), "decoding budget of 67.1 Mpx" },
            { "a width of 2^31 and more", Png(("IHDR", Header(0x80000000, 1)), ("IDAT", _smallData), ("IEND", [])), "a size of" },
            { "no image data", Png(("IHDR", Header(1, 1)), ("IEND", [])), "no image data" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedPngs))]
    public void ADamagedOrOversizedPngIsRefusedWithAReasonBeforeItsPixelsAreAllocated(string what, byte[] png, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => PngCodec.Decode(png));
        Assert.True(e.Message.Contains(reason), $"{what}: {e.Message}");
        // The counter covers this thread alone, so other tests do not disturb it. The 16384 x
        // 16384 image would need 1 GiB as RGBA, so a decoder that allocated before checking would
        // fail the 4 MiB bound.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(ImageCodecs.TryDecode(png, out _, out _, out _), what);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 * 1024 * 1024, $"{what}: decoding took memory");
    }

    [Fact]
    public void ThePixelBudgetIsWidthTimesHeight()
    {
        var png = PngCodec.Encode(100, 50, new byte[100 * 50 * 4]);
        // The budget is inclusive: 100 * 50 = 5000 pixels pass with 5000 and fail with 4999.
        var (w, h, _) = PngCodec.Decode(png, 5000);
        Assert.Equal((100, 50), (w, h));
        Assert.Contains("budget", Assert.Throws<InvalidDataException>(() => PngCodec.Decode(png, 4999)).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => ImageCodecs.MaxPixels = 0);
    }

    [Fact]
    public void AValidPngThisDecoderDoesNotReadGoesToTheOtherDecoders()
    {
        // The last IHDR byte is 1, which marks the image as interlaced. That is valid PNG, hence
        // NotSupportedException and not the InvalidDataException used for damage.
        var interlaced = Png(("IHDR", [.. BigEndian(1), .. BigEndian(1), 8, 6, 0, 0, 1]), ("IDAT", _smallData), ("IEND", []));
        Assert.Throws<NotSupportedException>(() => PngCodec.Decode(interlaced));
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
            // The file really exists one level above the resource folder, so the null below comes
            // from the path leaving the folder, not from a missing file.
            File.WriteAllText(Path.Combine(d.ResourceFolder, "..", "outside.txt"), "secret");
            Assert.Null(BuiltinResources.LoadText("../outside"));
            var src = new SceneObject("s").AddComponent<AudioSource>();
            src.clip = clip;
            src.Play();
            Assert.True(src.isPlaying);
        });
        d.Advance(0.3f);
        Assert.True(d.Run(() => SceneObject.Find("s")!.GetComponent<AudioSource>()!.isPlaying));
        // Now at 0.9 seconds, past the longest length accepted above, 0.85; the earlier check at
        // 0.3 lies well inside the clip.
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
            // Played volume is source volume times channel volume: 0.5 * 0.4 = 0.2 for music, and
            // 0.5 * 1 for the sound channel, not yet changed.
            Assert.Equal([0.2f, 0.5f], output.Playing.Select(p => p.Volume));
            AudioMix.SetVolume(AudioChannel.Sound, 0);
            AudioMix.SetVolume(AudioChannel.Music, 2);   // clamped to 1
            // Both sources were already playing, so the mix must reach them without another Play.
            // The muted tone stays in the list at volume 0.
            Assert.Equal([0.5f, 0f], output.Playing.Select(p => p.Volume));
            Assert.Equal(0f, tone.playedVolume);
            // DestroyNow does not wait for the end of a frame, so the music has left the output by
            // the next line.
            RuntimeObject.DestroyNow(music.sceneObject);
            Assert.Single(output.Playing);
        });
    }
}
