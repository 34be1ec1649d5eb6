/*
 * Builds the shared UI scene for the panel tests and gives access to it. The constructor hands
 * Build to the device as its scene and then attaches the UI driver. Tests reach the widgets
 * through lookup properties and run their code on the device with On. Listeners wired in Build
 * record clicks and submitted text in SceneClicks and Submitted.
 */
using System.Numerics;
using vantor.LumoAvgEngine;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.ui;
using vantor.platform.ui.testing;
using vantor.tests.support;
using vantor.ui;

namespace vantor.tests.lib;

/// <summary>A headless device whose one scene holds a plain panel, an alert and a five-button option widget.</summary>
public sealed class PanelScene : IDisposable
{
    public readonly Device Device;
    public readonly UiDriver Ui;
    public int SceneClicks;
    public readonly List<string> Submitted = new();

    public PanelScene()
    {
        Device = TestDevices.WithScene("panels", Build);
        Ui = new UiDriver(Device);
    }

    private void Build()
    {
        var canvas = UI.CreateCanvas();
        var panel = UI.CreateImage("Panel", canvas.transform, Color.white, new Vector2(200, 100));
        panel.sceneObject.AddComponent<UIBase>();
        // A later sibling, so Panel is not simply the canvas's last child when the background's
        // place is checked.
        UI.CreateImage("After", canvas.transform, Color.white, new Vector2(10, 10));
        var field = UI.CreateInputField("Field", canvas.transform, new Vector2(200, 40));
        field.rectTransform.anchoredPosition = new Vector2(0, -200);
        field.onSubmit.AddSceneListener(t => Submitted.Add(t));

        var box = UI.CreateImage("Alert", canvas.transform, Color.white, new Vector2(300, 200));
        var text = UI.CreateLabel("Text", box.transform, "old");
        var ok = UI.CreateButton("OK", box.transform, "OK", new Vector2(80, 40));
        // Wired as a scene listener, which Alert.Show leaves in place when it replaces the
        // callbacks added by code. SceneClicks can therefore count each OK click.
        ok.onClick.AddSceneListener(() => SceneClicks++);
        // The box is inactive while Alert is added, and the label and button are assigned before
        // anything shows it.
        box.sceneObject.SetActive(false);
        var alert = box.sceneObject.AddComponent<Alert>();
        alert.contextTxt = text;
        alert.OKBtn = ok;

        var sel = UI.Create<Selections>("Selections", canvas.transform);
        // Each lambda captures its own i, so button n reports n, counting from 1. The x positions
        // run from -130 to 150 in steps of 70, which leaves 10 units between buttons 60 wide.
        sel.buttons = Enumerable.Range(1, 5).Select(i =>
        {
            var b = UI.CreateButton("Option" + i, sel.transform, "", new Vector2(60, 30));
            b.rectTransform.anchoredPosition = new Vector2(-200 + i * 70, 0);
            b.onClick.AddSceneListener(() => sel.OnButtonClick(i));
            return b;
        }).ToArray();
        sel.sceneObject.SetActive(false);
    }

    public T On<T>(Func<T> f) => Device.Run(f);
    public void On(Action a) => Device.Run(a);
    public UIBase Panel => Ui.Find<UIBase>("Canvas/Panel");
    public Alert Alert => Ui.Find<Alert>("Canvas/Alert");
    public Selections Selections => Ui.Find<Selections>("Canvas/Selections");
    /// <summary>
    /// Collects the canvas's direct children named "bg", active or not. The array is filled inside
    /// Run, so no lazy query touches the scene later.
    /// </summary>
    public SceneObject[] Backgrounds => On(() => Ui.Find("Canvas").transform.Children.Where(c => c.name == "bg").Select(c => c.sceneObject).ToArray());

    public void Dispose() => Device.Dispose();
}
