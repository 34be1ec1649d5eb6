/*
 * Polls the asset loader, the room client and the menu every frame and turns what they report into
 * one status line. Describe tests conditions in order and the first match wins: loading, then a
 * planned retry, then the client's state.
 */
using vantor.io;
using vantor.net;
using vantor.platform.runtime;
using vantor.platform.ui;
using vantor.utils;

namespace vantor.ChatGame;

/// <summary>What the lobby's progress label says: resources loaded of the total, then the connection and matchmaking state.</summary>
public class LobbyProgress : Behaviour
{
    public TextLabel? label;
    /// <summary>
    /// Tells an empty load list before loading from one after it: until a non-empty list has been
    /// seen, an unconnected client still reads as loading.
    /// </summary>
    private bool sawLoading;

    /// <summary>The text now shown.</summary>
    public string Text => label?.text ?? "";

    private Menu? menu;

    protected override void OnCreate() => label ??= GetComponent<TextLabel>();

    protected override void OnStart() => menu = SceneObject.FindFirst<Menu>();

    protected override void OnFrame()
    {
        if (label == null) return;
        var text = Describe();
        if (label.text != text) label.text = text;
    }

    private string Describe()
    {
        var client = RoomService.Client;
        var rm = SingletonMono<AssetLoadManager>.Instance.requestManager;
        int total = rm.LoadList.Count;
        if (total > 0)
        {
            sawLoading = true;
            return $"正在加载资源 {rm.completeFlag}/{total}";
        }
        if (!sawLoading && !client.IsConnected) return "正在加载资源…";
        // RetryIn is null unless a retry is planned, so a first attempt falls through to the
        // switch; rounding up shows 0.2 s left as 1.
        if (!client.IsConnected && menu?.RetryIn is { } wait)
            return $"{(menu.LastCause == DisconnectCause.BadServer ? "服务器响应异常" : "无法连接服务器")}，{MathF.Ceiling(wait):0} 秒后重试…";
        return client.State switch
        {
            RoomClientState.Disconnected or RoomClientState.Connecting => "正在连接服务器…",
            RoomClientState.Joining => "正在匹配房间…",
            RoomClientState.InRoom => "已进入房间 " + client.CurrentRoom?.Name,
            _ => "已连接，请选择游戏模式",
        };
    }
}
