/// <summary>Extension operations on actions.</summary>
public static class DelegateExtension
{
    /// <summary>Calls the action when it is set.</summary>
    public static void TryInvoke(this Action? ac) => ac?.Invoke();

    public static void TryInvoke(this Callback? ac) => ac?.Invoke();
}
