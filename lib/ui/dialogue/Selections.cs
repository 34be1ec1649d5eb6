/*
 * Fills the buttons from the front with option texts and turns a pick into a number, a stored text
 * and a callback, after which the whole object is hidden.
 */
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.LumoAvgEngine;

/// <summary>A fixed set of option buttons: shows option texts, reports the pick by number (from 1) and hides itself.</summary>
public class Selections : Behaviour
{
    public Button[] buttons = [];
    public string lastSelectStr = "";
    public int lastSelectIndex;
    public Callback<int>? onSelect;

    public void ShowOptions(string[] options)
    {
        sceneObject.SetActive(true);
        for (int i = 0; i < buttons.Length; i++)
        {
            var button = buttons[i];
            // Buttons beyond the options are switched off; options beyond the buttons are not
            // shown.
            if (i < options.Length)
            {
                button.sceneObject.SetActive(true);
                var label = LabelOf(button);
                if (label != null) label.text = options[i];
            }
            else button.sceneObject.SetActive(false);
        }
    }

    public void OnButtonClick(int index)
    {
        lastSelectIndex = index;
        // Number 1 means buttons[0]; a number out of range gives an empty text. Both fields are
        // set before onSelect, so its handler can read them.
        lastSelectStr = index >= 1 && index <= buttons.Length ? LabelOf(buttons[index - 1])?.text ?? "" : "";
        onSelect?.Invoke(index);
        sceneObject.SetActive(false);
    }

    private static TextLabel? LabelOf(Button button) => button.sceneObject.GetComponentInChildren<TextLabel>(true);
}
