using System.Numerics;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.ChatGame;

/// <summary>The game's scenes in build order: "Menu" (index 0), "Level1" (index 1).</summary>
public static class GameScenes
{
    public const string MenuName = "Menu";
    public const string Level1Name = ChatGame.Menu.GameScene;

    public static SceneDefinition Menu { get; } = new(MenuName, _ => MenuScene.Build());
    public static SceneDefinition Level1 { get; } = new(Level1Name, _ => Level1Scene.Build());

    public static IReadOnlyList<SceneDefinition> BuildList { get; } = [Menu, Level1];
}

/// <summary>Shared look of the game's screens.</summary>
internal static class Look
{
    public static readonly Vector2 Reference = new(640, 720);
    public static readonly Color Background = new(0.11f, 0.12f, 0.16f);
    public static readonly Color Panel = new(0.17f, 0.19f, 0.25f);
    public static readonly Color Text = new(0.93f, 0.94f, 0.96f);
    public static readonly Color Muted = new(0.65f, 0.68f, 0.75f);
    public static readonly Color Accent = new(0.24f, 0.52f, 0.92f);
    public static readonly Color Accent2 = new(0.80f, 0.33f, 0.30f);

    public static Canvas Canvas()
    {
        var canvas = UI.CreateCanvas();
        canvas.referenceResolution = Reference;
        canvas.matchWidthOrHeight = 1;
        var bg = UI.CreateImage("Background", canvas.transform, Background, Vector2.Zero);
        bg.rectTransform.Stretch();
        return canvas;
    }

    /// <summary>A label centred horizontally, <paramref name="top"/> units below the parent's top edge.</summary>
    public static TextLabel Label(string name, Transform parent, string text, float size, float top, float height, Color color)
    {
        var l = UI.CreateLabel(name, parent, text, size);
        l.color = color;
        l.alignment = Alignment.MiddleCenter;
        l.rectTransform.anchorMin = new Vector2(0, 1);
        l.rectTransform.anchorMax = new Vector2(1, 1);
        l.rectTransform.pivot = new Vector2(0.5f, 1);
        l.rectTransform.sizeDelta = new Vector2(-40, height);
        l.rectTransform.anchoredPosition = new Vector2(0, -top);
        return l;
    }

    public static Button Button(string name, Transform parent, string text, float top, Color color)
    {
        var b = UI.CreateButton(name, parent, text, new Vector2(420, 64));
        b.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(420, 64), new Vector2(0, -top));
        var img = (Image)b.targetGraphic!;
        img.color = color;
        img.cornerRadius = 10;
        var label = b.GetComponentInChildren<TextLabel>()!;
        label.color = Text;
        label.fontSize = 22;
        return b;
    }
}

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
        field.onEndEdit.AddSceneListener(nameInput.SetPlayerName);

        var progress = Look.Label("ProgressLabel", root, "正在加载资源…", 18, 300, 30, Look.Muted);
        progress.sceneObject.AddComponent<LobbyProgress>().label = progress;

        var panel = UI.CreateImage("ControlPanel", root, Look.Panel, Vector2.Zero);
        panel.cornerRadius = 14;
        panel.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(500, 250), new Vector2(0, -350));
        Look.Label("Caption", panel.transform, "选择游戏模式", 20, 18, 30, Look.Text);
        var sealedVault = Look.Button(ChatGame.Menu.SealedVault, panel.transform, "密室逃脱 · 3 人", 66, Look.Accent);
        sealedVault.onClick.AddSceneListener(() => menu.PlayGame(ChatGame.Menu.SealedVault));
        var killGame = Look.Button(ChatGame.Menu.KillGame, panel.transform, "杀手游戏 · 4 人", 150, Look.Accent2);
        killGame.onClick.AddSceneListener(() => menu.PlayGame(ChatGame.Menu.KillGame));

        menu.progressLabel = progress.sceneObject;
        menu.controlPanel = panel.sceneObject;
    }
}

/// <summary>Stand-in for the game scene: the room's name, its player count and this device's seat.</summary>
public static class Level1Scene
{
    public static void Build()
    {
        var canvas = Look.Canvas();
        var root = canvas.transform;
        var view = canvas.sceneObject.AddComponent<SeatView>();
        Look.Label("Title", root, "游戏房间", 40, 60, 56, Look.Text);
        view.roomLabel = Look.Label("RoomLabel", root, "房间：", 24, 160, 36, Look.Text);
        view.countLabel = Look.Label("CountLabel", root, "人数：", 24, 210, 36, Look.Text);
        view.seatLabel = Look.Label("SeatLabel", root, "座位：", 56, 290, 80, Look.Accent);
    }
}
