/*
 * Keeps a text label in step with the language tables. OnCreate ensures a label exists and
 * subscribes Refresh to the service; enabling, a new Key and SetParams also run Refresh. Assigning
 * File or lanParams directly redraws nothing until the next Refresh.
 */
using vantor.platform.runtime;
using vantor.platform.ui;

namespace Language;

/// <summary>Shows the entry <see cref="Key"/> of the table <see cref="File"/> on its object's text label, again after every table load.</summary>
public sealed class LanguageText : Behaviour
{
    public string File = "";
    private string? _key;
    public string[] lanParams = Array.Empty<string>();
    [NotCopied] private LanguageService? registered;

    public string? Key
    {
        get => _key;
        set
        {
            if (string.Equals(_key, value, StringComparison.Ordinal)) return;
            _key = value;
            Refresh();
        }
    }

    protected override void OnCreate()
    {
        if (GetComponent<TextLabel>() == null) AddComponent<TextLabel>();
        // Kept so that OnDestroyed unsubscribes from this same instance, since Instance depends on
        // the current device.
        registered = LanguageService.Instance;
        registered.changeLanCB += Refresh;
    }

    protected override void OnEnabled() => Refresh();

    // a destroyed label is taken out of the service's callback
    protected override void OnDestroyed()
    {
        if (registered != null) registered.changeLanCB -= Refresh;
        registered = null;
    }

    public void Refresh()
    {
        if (IsDestroyed) return;
        var label = GetComponent<TextLabel>();
        if (label == null || _key == null) return;
        // While the file's table is not loaded, the label keeps its current text.
        label.text = LanguageService.Instance.GetFromFile(File, _key, label.text);
        // The array fills numbered places: "{0}/{1}" with "3" and "10" gives "3/10".
        if (lanParams is { Length: > 0 }) label.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, label.text, lanParams);
    }

    public void SetParams(string[] paramArr)
    {
        lanParams = paramArr ?? Array.Empty<string>();
        Refresh();
    }
}
