/*
 * Builds room A alone on a test device, for tests that need neither a service nor other players.
 * The constructor runs Build as the device's scene and then attaches a UI driver; the properties
 * look their objects up again at each read, so they give the current state.
 */
using vantor.ChatGame;
using vantor.platform.runtime;
using vantor.platform.ui;
using vantor.platform.ui.testing;
using vantor.tests.support;

namespace vantor.tests.game;

/// <summary>Room A with its tip line and an offline room game manager (not started) to take the results.</summary>
public sealed class RoomAScene : IDisposable
{
    public readonly Device Device;
    public readonly UiDriver Ui;

    public RoomAScene()
    {
        Device = TestDevices.WithScene("room-a", Build);
        Ui = new UiDriver(Device);
    }

    private static void Build()
    {
        var canvas = Look.Canvas();
        Level1Scene.BuildRoomA(canvas.transform);
        Level1Scene.BuildTip(canvas.transform);
        var manager = new SceneObject("RoomGameManager").AddComponent<RoomGameManager>();
        manager.enabled = false; // offline: it must not send the device to the lobby
        manager.winWindow = Level1Scene.EndWindow("WinWindow", canvas.transform, Look.Win, "win", "");
        manager.loseWindow = Level1Scene.EndWindow("LoseWindow", canvas.transform, Look.Lose, "lose", "");
        manager.winDetails = Level1Scene.Details(manager.winWindow);
        manager.loseDetails = Level1Scene.Details(manager.loseWindow);
        // Set by hand so that code which reaches the manager through Instance finds this one, with
        // the windows wired above.
        RoomGameManager.Instance = manager;
    }

    public RoomA Room => Ui.Find<RoomA>("Canvas/RoomA");
    public string Tip => Ui.Find<TextLabel>("Canvas/Tip/Text").text;
    public string PcTip => Ui.Find<TextLabel>("Canvas/RoomA/PC/TipText").text;
    public T On<T>(Func<T> f) => Device.Run(f);

    /// <summary>
    /// Expects the panel to be closed, because the same button closes it when it is open.
    /// </summary>
    public void Pick(int option)
    {
        Ui.Click("Canvas/RoomA/ColourPanelBtn");
        Ui.Click("Canvas/RoomA/Selections/Option" + option);
    }

    public void TryPassword(string password)
    {
        // Emptied first, so that the typed password is not added to text left in the field.
        Device.Run(() => Ui.Find<InputField>("Canvas/RoomA/PC/PasswordField").text = "");
        Ui.Click("Canvas/RoomA/PC/PasswordField");
        Ui.Type(password);
        Ui.Click("Canvas/RoomA/PC/OkBtn");
    }

    public void Dispose() => Device.Dispose();
}
