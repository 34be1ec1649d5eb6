/*
 * Builds the lobby from top to bottom on one canvas and connects it to three components: Menu
 * starts a game mode, NameInput receives the edited name and LobbyProgress drives the loading
 * label. Menu is created first because the mode buttons' lambdas capture it, and it gets its
 * references to the label and the panel at the end.
 */
using System.Numerics;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.ChatGame;

/// <summary>The lobby screen: title, name field, progress label and the panel with one button per game mode.</summary>
public static class MenuScene
{
    public static void Build()
    {
        var menu = new SceneObject("Menu").AddComponent<Menu>();

        var canvas = Look.Canvas();
        var root = canvas.transform;
        Look.Label("Title", root, "密室逃脱", 44, 60, 60, Look.Text);
        Look.Label("Subtitle", root, "三人协作 · 只能靠聊天交流的解谜游戏", 18, 126, 30, Look.Muted);

        Look.Label("NameCaption", root, "你的名字", 16, 196, 24, Look.Muted);
        var field = UI.CreateInputField("NameField", root, new Vector2(320, 44), "输入名字");
        field.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(320, 44), new Vector2(0, -226));
        field.characterLimit = 16;
        field.textComponent!.fontSize = 20;
        ((Image)field.targetGraphic!).cornerRadius = 6;
        var nameInput = field.sceneObject.AddComponent<NameInput>();
        // Passes the name on when editing ends, not on each keystroke.
        field.onEndEdit.AddSceneListener(nameInput.SetPlayerName);

        var progress = Look.Label("ProgressLabel", root, "正在加载资源…", 18, 300, 30, Look.Muted);
        progress.sceneObject.AddComponent<LobbyProgress>().label = progress;

        var panel = UI.CreateImage("ControlPanel", root, Look.Panel, Vector2.Zero);
        panel.cornerRadius = 14;
        panel.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(500, 250), new Vector2(0, -350));
        Look.Label("Caption", panel.transform, "选择游戏模式", 20, 18, 30, Look.Text);
        // The mode constant names the button object and is also the argument to PlayGame. The
        // buttons span 66 to 130 and 150 to 214 units, inside the panel's 250.
        var sealedVault = Look.Button(ChatGame.Menu.SealedVault, panel.transform, "密室逃脱 · 3 人", 66, Look.Accent);
        sealedVault.onClick.AddSceneListener(() => menu.PlayGame(ChatGame.Menu.SealedVault));
        var killGame = Look.Button(ChatGame.Menu.KillGame, panel.transform, "杀手游戏 · 4 人", 150, Look.Accent2);
        killGame.onClick.AddSceneListener(() => menu.PlayGame(ChatGame.Menu.KillGame));

        // Menu gets whole scene objects, whereas LobbyProgress holds the label component itself.
        menu.progressLabel = progress.sceneObject;
        menu.controlPanel = panel.sceneObject;
    }
}
