using vantor.ChatGame;
using vantor.platform.runtime;
using vantor.platform.tween;
using vantor.platform.ui;
using vantor.platform.ui.testing;
using vantor.tests.support;

namespace vantor.tests.game;

/// <summary>A device whose scene holds only a chat panel built with the game's look, and a bare field with Enter-to-submit.</summary>
public sealed class ChatScene : IDisposable
{
    public const string Field = "Canvas/ChatPanel/InputBar/InputField";
    public readonly Device Device;
    public readonly UiDriver Ui;

    public ChatScene()
    {
        Device = TestDevices.WithScene("chat", Build);
        Ui = new UiDriver(Device);
    }

    private static void Build()
    {
        var canvas = Look.Canvas();
        ChatPanelView.Build(canvas.transform);
        var bare = Look.Input("Bare", canvas.transform, "");
        bare.rectTransform.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(200, 40));
        bare.sceneObject.AddComponent<InputWithSubmit>();
        bare.transform.SetSiblingIndex(1); // above the background, under the chat panel
    }

    public ChatPanel Panel => Ui.Find<ChatPanel>("Canvas/ChatPanel");
    public ScrollView View => Ui.Find<ScrollView>("Canvas/ChatPanel/RecordList");
    public T On<T>(Func<T> f) => Device.Run(f);
    public void On(Action a) => Device.Run(a);
    public int Count => On(() => View.content!.childCount);

    public void Dispose() => Device.Dispose();
}
