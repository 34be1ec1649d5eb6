using vantor.platform.input;

namespace vantor.tests.platform;

public class InputStateTests
{
    private static string Frame(InputState input, KeyCode k)
    {
        input.BeginFrame();
        return $"{(input.KeyDown(k) ? "down" : "-")} {(input.KeyHeld(k) ? "held" : "-")} {(input.KeyUp(k) ? "up" : "-")}";
    }

    [Fact]
    public void AKeyTappedWithinOneFrameIsHeldInThatFrameAndReleasedAtTheNext()
    {
        var input = new InputState();
        input.PressKey(KeyCode.P);
        input.ReleaseKey(KeyCode.P);
        Assert.Equal("down held up", Frame(input, KeyCode.P));
        Assert.Equal("- - -", Frame(input, KeyCode.P));

        // pressed again in the frame after the tap: a new press, held on
        input.PressKey(KeyCode.P);
        input.ReleaseKey(KeyCode.P);
        Frame(input, KeyCode.P);
        input.PressKey(KeyCode.P);
        Assert.Equal("down held -", Frame(input, KeyCode.P));
        Assert.Equal("- held -", Frame(input, KeyCode.P));

        // released and pressed again within one frame: still held, once more down
        input.ReleaseKey(KeyCode.P);
        input.PressKey(KeyCode.P);
        Assert.Equal("down held up", Frame(input, KeyCode.P));
        Assert.Equal("- held -", Frame(input, KeyCode.P));

        // down, up, down within one frame: held on after it
        input.ReleaseKey(KeyCode.P);
        Frame(input, KeyCode.P);
        input.PressKey(KeyCode.P);
        input.ReleaseKey(KeyCode.P);
        input.PressKey(KeyCode.P);
        Frame(input, KeyCode.P);
        Assert.Equal("- held -", Frame(input, KeyCode.P));
    }
}
