/*
 * Checks how polled keyboard, mouse and text input becomes the per-frame state a device reads, and
 * how image and audio bytes are decoded. The input tests fill an InputFrame, pass it to
 * InputFeed.Feed and then call InputState.BeginFrame, after which the assertions read what was
 * fed. The feed and the state are kept across the steps of a test, because held keys and made-up
 * releases depend on the frames before. The codec tests encode a small gradient with the native
 * library, register the decoders and compare what comes back, including for oversized and broken
 * data.
 */
using System.Numerics;
using Raylib_cs;
using vantor.platform.desktop;
using vantor.platform.input;
using vantor.platform.media;
using Color = Raylib_cs.Color;
using MediaTexture = vantor.platform.media.Texture;

namespace vantor.tests.desktop;

public class InputFeedTests
{
    /// <summary>
    /// A key with no counterpart, such as PrintScreen here, maps to KeyCode.None instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData(DesktopKey.A, KeyCode.A)]
    [InlineData(DesktopKey.Z, KeyCode.Z)]
    [InlineData(DesktopKey.Digit0, KeyCode.Alpha0)]
    [InlineData(DesktopKey.Digit9, KeyCode.Alpha9)]
    [InlineData(DesktopKey.F12, KeyCode.F12)]
    [InlineData(DesktopKey.Keypad7, KeyCode.Keypad7)]
    [InlineData(DesktopKey.Enter, KeyCode.Return)]
    [InlineData(DesktopKey.KeypadEnter, KeyCode.KeypadEnter)]
    [InlineData(DesktopKey.Grave, KeyCode.BackQuote)]
    [InlineData(DesktopKey.Apostrophe, KeyCode.Quote)]
    [InlineData(DesktopKey.Up, KeyCode.UpArrow)]
    [InlineData(DesktopKey.KeypadSubtract, KeyCode.KeypadMinus)]
    [InlineData(DesktopKey.RightSuper, KeyCode.RightSuper)]
    [InlineData(DesktopKey.PrintScreen, KeyCode.None)]
    public void KeysMapToKeyCodes(DesktopKey key, KeyCode expected) => Assert.Equal(expected, InputFeed.ToKeyCode(key));

    [Fact]
    public void MappedKeyCodesAreDistinct()
    {
        // None is dropped first because it marks unmapped keys, which several keys may share.
        // Among the rest, two keys with one code could not be told apart by the state.
        var mapped = Enum.GetValues<DesktopKey>().Select(InputFeed.ToKeyCode).Where(k => k != KeyCode.None).ToList();
        Assert.Equal(mapped.Count, mapped.Distinct().Count());
        Assert.All(mapped, k => Assert.True(Enum.IsDefined(k), $"{(int)k} is no key code"));
    }

    private static InputFrame Frame(Action<InputFrame> fill) { var f = new InputFrame(); fill(f); return f; }

    /// <summary>
    /// Covers both directions: a press and release reported together must show for exactly one
    /// frame, and a key that vanishes from Down without a Released entry must still come up.
    /// </summary>
    [Fact]
    public void ATapWithinOneFrameIsDownAndUpAndAMissedReleaseIsMadeUp()
    {
        var feed = new InputFeed();
        var s = new InputState();
        // Down stays empty, as the key is already up again when polled; the tap is known from
        // Pressed and Released alone.
        feed.Feed(Frame(f => { f.Pressed.Add(DesktopKey.Space); f.Released.Add(DesktopKey.Space); }), s, false);
        s.BeginFrame();
        Assert.True(s.KeyDown(KeyCode.Space) && s.KeyUp(KeyCode.Space) && s.KeyHeld(KeyCode.Space));   // held in its frame
        feed.Feed(new InputFrame(), s, false);
        s.BeginFrame();
        Assert.True(!s.KeyHeld(KeyCode.Space) && !s.KeyUp(KeyCode.Space) && !s.KeyDown(KeyCode.Space));  // and gone once

        feed.Feed(Frame(f => { f.Pressed.Add(DesktopKey.W); f.Down.Add(DesktopKey.W); }), s, false);
        s.BeginFrame();
        // Down without Pressed means the key is still held, so KeyHeld stays true while KeyDown
        // drops after its first frame.
        feed.Feed(Frame(f => f.Down.Add(DesktopKey.W)), s, false);
        s.BeginFrame();
        Assert.True(s.KeyHeld(KeyCode.W) && !s.KeyDown(KeyCode.W));
        feed.Feed(new InputFrame(), s, false);                    // focus lost: the release never came
        s.BeginFrame();
        Assert.True(s.KeyUp(KeyCode.W) && !s.KeyHeld(KeyCode.W));
    }

    [Fact]
    public void AHeldEditingKeyRepeatsAsFreshPressesWhileItStaysHeld()
    {
        var feed = new InputFeed();
        var s = new InputState();
        feed.Feed(Frame(f => { f.Pressed.Add(DesktopKey.Backspace); f.Down.Add(DesktopKey.Backspace); }), s, false);
        s.BeginFrame();
        Assert.True(s.KeyDown(KeyCode.Backspace));
        feed.Feed(Frame(f => f.Down.Add(DesktopKey.Backspace)), s, false);                          // held, no repeat yet
        s.BeginFrame();
        Assert.False(s.KeyDown(KeyCode.Backspace));
        // Two rounds, since every repeat must count as a new press, not just the first. Pressed
        // stays empty, so KeyDown can come from Repeated alone.
        for (int i = 0; i < 2; i++)
        {
            feed.Feed(Frame(f => { f.Down.Add(DesktopKey.Backspace); f.Repeated.Add(DesktopKey.Backspace); }), s, false);
            s.BeginFrame();
            Assert.True(s.KeyDown(KeyCode.Backspace) && s.KeyHeld(KeyCode.Backspace), $"repeat {i}");
        }
        feed.Feed(new InputFrame(), s, false);
        s.BeginFrame();
        Assert.True(s.KeyUp(KeyCode.Backspace) && !s.KeyHeld(KeyCode.Backspace));
        // Editing and movement keys such as Left repeat; letters and Enter do not, so holding W or
        // Enter gives a single KeyDown.
        Assert.True(InputFeed.Repeats(DesktopKey.Left) && !InputFeed.Repeats(DesktopKey.W) && !InputFeed.Repeats(DesktopKey.Enter));
    }

    [Fact]
    public void PointerWheelTextAndButtonsReachTheStateAndALockedCursorMovesByDelta()
    {
        var feed = new InputFeed();
        var s = new InputState();
        feed.Feed(Frame(f => { f.Pointer = new(10, 20); f.ButtonPressed[0] = true; f.ButtonDown[0] = true; f.Wheel = new(0, -1); f.Typed = "你a"; }), s, false);
        s.BeginFrame();
        Assert.Equal(new Vector2(10, 20), s.PointerPosition);
        Assert.True(s.MouseDown(0) && s.MouseHeld(0));
        Assert.Equal(new Vector2(0, -1), s.Wheel);
        Assert.Equal("你a", s.TypedText);

        // With the cursor locked, the position keeps the (10, 20) of the first frame, and movement
        // is taken from PointerDelta, not from the jump to (500, 500).
        feed.Feed(Frame(f => { f.Pointer = new(500, 500); f.PointerDelta = new(3, -4); f.ButtonReleased[0] = true; }), s, cursorLocked: true);
        s.BeginFrame();
        Assert.Equal(new Vector2(10, 20), s.PointerPosition);      // the virtual position of a locked cursor is ignored
        Assert.Equal(new Vector2(3, -4), s.PointerDelta);
        Assert.True(s.MouseUp(0) && !s.MouseHeld(0));
        // The wheel is per frame: the (0, -1) of the first frame must not carry over into one
        // without scrolling.
        Assert.Equal(Vector2.Zero, s.Wheel);
    }

    [Fact]
    public void ReportedPressesAndReleasesReachTheStateInOrderAlsoWithinOneFrame()
    {
        var feed = new InputFeed();
        var s = new InputState();
        // Builds a frame that carries ordered (button, pressed) events and leaves the polled
        // button arrays empty, so the results come from the events.
        InputFrame Events(params (int, bool)[] events) => Frame(f => { f.ButtonEventsKnown = true; f.ButtonEvents.AddRange(events); });
        // a click between two polls: the polled state shows nothing, the report has both
        feed.Feed(Events((0, true), (0, false)), s, false);
        s.BeginFrame();
        Assert.True(s.MouseDown(0) && s.MouseUp(0) && !s.MouseHeld(0));
        // a repeated press while held and a release of a button not held change nothing
        feed.Feed(Events((1, true)), s, false);
        // Two feeds before one BeginFrame: the press from the first must survive the second, which
        // adds a duplicate press of button 1 and a stray release of button 2.
        feed.Feed(Events((1, true), (2, false)), s, false);
        s.BeginFrame();
        Assert.True(s.MouseDown(1) && s.MouseHeld(1) && !s.MouseUp(2) && !s.MouseUp(1));
        feed.Feed(Events((1, false)), s, false);
        s.BeginFrame();
        Assert.True(s.MouseUp(1) && !s.MouseHeld(1) && !s.MouseDown(1));
    }

    [Theory]
    [InlineData(true, false, true, true, true)]      // the device asks for the lock
    [InlineData(false, true, true, false, false)]    // the device releases it
    [InlineData(true, true, false, false, false)]    // focus lost: released, and the device is told
    [InlineData(true, false, false, false, true)]    // no lock while unfocused, the wish stays
    public void CursorLockFollowsTheDeviceAndFocusLossReleasesIt(bool wanted, bool windowLocked, bool focused, bool expectLock, bool expectStateLocked)
    {
        var s = new InputState { CursorLocked = wanted };
        // The return value is the lock the window should have, while the state keeps the device's
        // wish. Unfocused, windowLocked decides: a lock that was held is cancelled in the state
        // too, but one not yet taken stays wished for, so the last row returns false and leaves
        // CursorLocked true.
        Assert.Equal(expectLock, InputFeed.SyncCursorLock(s, windowLocked, focused));
        Assert.Equal(expectStateLocked, s.CursorLocked);
    }
}

public unsafe class CodecTests
{
    /// <summary>
    /// Returns an 8x6 red-to-blue gradient as file bytes. ExportImage picks the format from the
    /// extension, hence the temporary file; its name is unique so parallel runs do not collide, and
    /// the finally block frees the native image even when the export fails.
    /// </summary>
    private static byte[] Encode(string ext)
    {
        var img = Raylib.GenImageGradientLinear(8, 6, 90, Color.Red, Color.Blue);
        var path = Path.Combine(Path.GetTempPath(), $"codec-{Guid.NewGuid():N}{ext}");
        try
        {
            Assert.True(Raylib.ExportImage(img, path), $"cannot write {ext}");
            return File.ReadAllBytes(path);
        }
        finally { Raylib.UnloadImage(img); File.Delete(path); }
    }

    [Theory]
    [InlineData(".bmp")]
    [InlineData(".qoi")]
    [InlineData(".jpg")]
    public void ImagesBeyondPngDecodeIntoTexturesOnceRegistered(string ext)
    {
        DesktopCodecs.Register();
        var bytes = Encode(ext);
        Assert.Equal(ext, DesktopCodecs.ImageExtension(bytes));
        var t = MediaTexture.FromBytes(bytes);
        Assert.NotNull(t);
        Assert.Equal((8, 6), (t!.width, t.height));
        Assert.Equal(8 * 6 * 4, t.RawPixels.Length);
        // Pixels are four bytes each in RGBA order, so index 0 is the red and 2 the blue of the
        // first pixel. The margin of 60 leaves room for compression loss.
        Assert.True(t.RawPixels[0] > t.RawPixels[2] + 60, $"left column is red: {t.RawPixels[0]},{t.RawPixels[1]},{t.RawPixels[2]}");   // JPEG is lossy
    }

    [Theory]
    [InlineData(".bmp")]
    [InlineData(".qoi")]
    [InlineData(".jpg")]
    [InlineData(".png")]
    public void TheSizeIsReadFromTheHeaderAndAnImageOverTheBudgetIsRefused(string ext)
    {
        DesktopCodecs.Register();
        var bytes = Encode(ext);
        Assert.Equal((8, 6), DesktopCodecs.DeclaredSize(bytes, ext));
        // A JPEG keeps its size in a segment whose offset varies, so it cannot be patched at a
        // fixed place like the others.
        if (ext == ".jpg") return;
        // the same small file declaring 9000x9000 (81 Mpx): the library would fill the missing rows in
        var big = (byte[])bytes.Clone();
        // BMP holds width and height as little-endian integers at bytes 18 and 22. QOI and PNG
        // hold them big-endian, width first and height four bytes later, from byte 4 and byte 16;
        // 0x2328 is 9000.
        switch (ext)
        {
            case ".bmp":
                BitConverter.GetBytes(9000).CopyTo(big, 18);
                BitConverter.GetBytes(9000).CopyTo(big, 22);
                break;
            default:
                int at = ext == ".qoi" ? 4 : 16;
                byte[] n = [0, 0, 0x23, 0x28];
                n.CopyTo(big, at);
                n.CopyTo(big, at + 4);
                break;
        }
        Assert.Equal((9000, 9000), DesktopCodecs.DeclaredSize(big, ext));
        // Refusal means null, both through the texture loader and from the decoder called
        // directly.
        Assert.Null(MediaTexture.FromBytes(big));
        Assert.Null(DesktopCodecs.DecodeImage(big));
    }

    [Fact]
    public void JpegIsRecognisedAndGarbageIsNoImage()
    {
        DesktopCodecs.Register();
        // Four leading bytes are enough to recognise the type; the next check shows that
        // recognition does not promise a decodable image.
        Assert.Equal(".jpg", DesktopCodecs.ImageExtension(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0 }));
        Assert.Null(MediaTexture.FromBytes(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3 }));   // truncated JPEG
        Assert.Null(MediaTexture.FromBytes("hello"u8.ToArray()));
        Assert.Null(MediaTexture.FromBytes(Array.Empty<byte>()));
    }

    /// <summary>
    /// Audio that cannot be decoded must not throw: the clip keeps its format, found from the
    /// leading "OggS", with null Samples, and the direct decoder call returns null.
    /// </summary>
    [Fact]
    public void UndecodableOggAndMp3StayByteClipsWithoutCrashing()
    {
        DesktopCodecs.Register();
        var ogg = AudioClip.FromBytes("broken", "OggS\0\u0002garbage"u8.ToArray());
        Assert.NotNull(ogg);
        Assert.Equal(AudioFormat.Ogg, ogg!.Format);
        Assert.Null(ogg.Samples);
        Assert.Null(DesktopCodecs.DecodeAudio("x", new byte[] { 0xFF, 0xFB, 0x90, 0x64, 0, 0 }, ".mp3"));
    }
}
