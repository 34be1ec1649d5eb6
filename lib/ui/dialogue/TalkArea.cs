using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.LumoAvgEngine;

/// <summary>A speaker label and a text label for one line of dialogue.</summary>
public class TalkArea : Behaviour
{
    public TextLabel? faceLabel;
    public TextLabel? contentLabel;

    public void Talk(string faceName, string content, bool hasNextBtn)
    {
        if (faceLabel != null) faceLabel.text = faceName;
        if (contentLabel != null) contentLabel.text = content;
    }
}
