/*
 * Each colour press does two things in OnSelect: it sends the matching tone to the other devices
 * and moves a small state machine kept in musicOrder. Pressing 7, 3 and 1 in a row sets hasPower,
 * which OnClickPC needs before it opens the computer.
 */
using vantor.LumoAvgEngine;
using vantor.platform.runtime;

/// <summary>Room A: seven colour buttons that send tones to the other devices, a power sequence and the computer.</summary>
public class RoomA : Behaviour
{
    public string[] options = ["赤", "橙", "黄", "绿", "青", "蓝", "紫"];
    public Selections? selections;
    public bool hasPower;
    /// <summary>
    /// Progress through the sequence: empty, "7", "73" or "731".
    /// </summary>
    public string musicOrder = "";
    public SceneObject? PC;
    public string[] musicNames = ["b", "a", "g", "f", "e", "d", "c"];

    protected override void OnCreate()
    {
        if (selections != null) selections.onSelect += OnSelect;
    }

    public void ShowPowerOptions() => selections?.ShowOptions(options);

    public void OnSelect(int index)
    {
        // Indexes count from 1, so 1 plays "b" and 7 plays "c".
        if (index >= 1 && index <= musicNames.Length) RoomGameManager.Instance?.BroadcastSound(musicNames[index - 1]);
        switch (index)
        {
            case 7:
                // A 7 starts the sequence only from empty and clears it at any later stage, so 7,
                // 7, 3, 1 ends empty.
                musicOrder = musicOrder == "" ? "7" : "";
                break;
            case 3:
                musicOrder = musicOrder == "7" ? "73" : "";
                break;
            case 1:
                if (musicOrder == "73")
                {
                    musicOrder = "731";
                    // Later presses clear musicOrder but leave this set, so the power stays on.
                    hasPower = true;
                    Tip.Instance?.ShowTip("电脑好像通电了");
                }
                else musicOrder = "";
                break;
            default:
                musicOrder = "";
                break;
        }
    }

    public void OnClickPC()
    {
        if (hasPower) PC?.SetActive(true);
        else Tip.Instance?.ShowTip("没有电源");
    }
}
