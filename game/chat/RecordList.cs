using vantor.io;
using vantor.platform.runtime;
using vantor.platform.tween;
using vantor.platform.ui;
using vantor.utils;

/// <summary>The scrolling list of chat bubbles: one copy of a template per line; follows the newest line when the view is at the bottom.</summary>
public class RecordList : LumoBehaviour
{
    public SceneObject? leftPrefab;
    public SceneObject? rightPrefab;
    public ScrollView? scrollRect;
    /// <summary>Bubbles kept; past it the oldest go, so lines from outside cannot grow the list without end.</summary>
    public int maxRecords = vantor.ChatGame.GameSettings.DefaultChatLimit;
    private bool _scrollOnShow;
    /// <summary>A bubble's share of the list's width, and the bubble's padding around its text.</summary>
    public const float BubbleShare = 2f / 3, BubbleChrome = 24;
    /// <summary>Past the bound, a 1/<see cref="DropShare"/> of it goes with the oldest bubbles.</summary>
    public const int DropShare = 20;

    protected override void OnCreate()
    {
        if (scrollRect == null) scrollRect = GetComponent<ScrollView>();
    }

    protected override void OnStart()
    {
        if (scrollRect != null) scrollRect.horizontal = false;
        var settings = vantor.ChatGame.GameSettings.Current;
        if (settings.Problem() == null) maxRecords = settings.ChatLimit;
    }

    /// <summary>Shown while lines have arrived below what a reader who scrolled up sees; a click goes down to them.</summary>
    public SceneObject? newMarker;

    /// <summary>Raised after each bubble is added, with its side and text.</summary>
    public event Action<int, string>? RecordAdded;

    public void AddRecord(int position, string content, string avatarId)
    {
        AddBubble(position, content, avatarId);
        RecordAdded?.Invoke(position, content);
    }

    protected override void OnFrame()
    {
        // the reader reached the newest lines: nothing new below any more
        if (newMarker != null && newMarker.activeSelf && scrollRect != null && scrollRect.verticalNormalizedPosition < 0.02f)
            newMarker.SetActive(false);
    }

    /// <summary>Goes down to the newest line (the marker's click).</summary>
    public void ScrollToNewest()
    {
        newMarker?.SetActive(false);
        scroll();
    }

    private void AddBubble(int position, string content, string avatarId)
    {
        if (scrollRect?.content == null) return;
        float before = scrollRect.verticalNormalizedPosition;
        var template = position == 0 ? leftPrefab : rightPrefab;
        if (template == null) return;
        var copy = SceneObject.Copy(template, scrollRect.content);
        copy.SetActive(true);
        var record = copy.GetComponent<ChatRecord>();
        if (record != null)
        {
            // bubbles as wide as a chat app's: about two thirds of the list, never narrower than the template's rule
            float wrap = MathF.Max(record.wrapWidth, scrollRect.content.rect.width * BubbleShare - BubbleChrome);
            record.wrapWidth = wrap;
            record.chatItemTextMaxWidth = Math.Max(record.chatItemTextMaxWidth, (int)wrap);
            record.text = content;
            record.sprite = SingletonMono<AssetLoadManager>.Instance.requestManager.GetSprite(avatarId);
        }
        LayoutRebuilder.RebuildNow(scrollRect.content);
        DropOldest(scrollRect.content);
        if (before >= 0.1f)
        {
            newMarker?.SetActive(true);
            return;
        }
        // a hidden list lays nothing out: it goes to the newest line when it shows again
        if (sceneObject.activeInHierarchy) CallLater(nameof(scroll), 0.1f);
        else _scrollOnShow = true;
    }

    protected override void OnEnabled()
    {
        if (!_scrollOnShow || scrollRect?.content == null) return;
        _scrollOnShow = false;
        LayoutRebuilder.RebuildNow(scrollRect.content);
        scrollRect.verticalNormalizedPosition = 0;
    }

    /// <summary>
    /// Removes the bubbles past <see cref="maxRecords"/> from the top, and a twentieth of the bound more, so that the
    /// layout of every bubble left is redone once per many lines rather than for each; the bubbles left stay where the
    /// reader sees them.
    /// </summary>
    private void DropOldest(RectangleTransform content)
    {
        int limit = Math.Max(1, maxRecords);
        int excess = content.childCount - limit;
        if (excess <= 0) return;
        excess = Math.Min(content.childCount - 1, excess + limit / DropShare);
        var kept = (RectangleTransform)content.GetChild(excess);
        float before = kept.worldRect.yMax;
        for (int i = excess - 1; i >= 0; i--) RuntimeObject.DestroyNow(content.GetChild(i).sceneObject);
        LayoutRebuilder.RebuildNow(content);
        float moved = before - kept.worldRect.yMax;
        var scale = content.parentRectangle?.worldScale.Y ?? 1;
        if (scale != 0) content.anchoredPosition += new System.Numerics.Vector2(0, moved / scale);
    }

    /// <summary>Tweens the view to the bottom over 0.5 s.</summary>
    public void scroll()
    {
        if (scrollRect != null) Tweens.VerticalPosition(scrollRect, 0, 0.5f);
    }
}
