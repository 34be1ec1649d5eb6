/*
 * Checks what reaches the disk when a story is saved, and what comes back when it is loaded. Most
 * stories here are tiny documents written to a temporary folder, played through the same toolbar
 * and slot panel a reader uses, with slot files sometimes altered behind the device's back.
 * Between them the tests cover separation of stories, values that outlive a load, damaged slots
 * and failed writes. A device given the same data folder as an earlier one sees what that one
 * stored.
 */
using vantor.LumoAvgEngine;
using vantor.LumoAvgEngine.scenes;
using vantor.platform.storage;
using vantor.tests.support;

namespace vantor.tests.adventure;

/// <summary>Saves, stored values and their damage: one story's data apart from another's, and never half-applied.</summary>
public class StoryDataTests
{
    /// <summary>
    /// The root text goes into the data tag as attributes, and each line becomes one s entry.
    /// Nothing is escaped, so the Lua must not contain characters that XML reserves.
    /// </summary>
    private static string Story(TempFolder dir, string name, string root, params string[] lines)
    {
        var file = Path.Combine(dir.Path, name);
        File.WriteAllText(file, $"<data {root}>" + string.Concat(lines.Select(l => $"<s>{l}</s>")) + "</data>");
        return file;
    }

    private static void Save(StoryDevice d, int slot)
    {
        d.Ui.Click("Canvas/Toolbar/SaveBtn");
        d.Ui.Click($"Canvas/Slots/Box/Slot{slot}");
        if (d.Active("Canvas/Confirm")) d.Ui.Click("Canvas/Confirm/Box/YesBtn"); // a used slot is overwritten only when asked
    }

    [Fact]
    public void TwoStoriesInOneDataFolderKeepTheirOwnSavesAndValues()
    {
        using var dir = new TempFolder();
        using var data = new TempFolder("data");
        var mine = Story(dir, "mine.xml", "id=\"mine\"", "setValue('seen', 'mine') talk('me', 'my line')");
        // Each device is disposed before the next opens the same data folder, so values have to
        // travel through the disk.
        using (var d = new StoryDevice(fromTitle: false, dataFolder: data.Path))
        {
            d.ClickBackground();
            d.Settle();
            d.ClickBackground();
            Save(d, 1);
            // Both stories use the key 'seen' on purpose: a shared store would let the second
            // story's 'mine' replace this value. The 0 is only there to give On a result to
            // return.
            d.On(() => { Preferences.SetString("seen", "shipped"); Preferences.Save(); return 0; });
        }
        using (var d = new StoryDevice(mine, dataFolder: data.Path))
        {
            d.Ui.Click("Canvas/Toolbar/LoadBtn");
            Assert.NotEmpty(d.Ui.TextRuns("存档 1 · 空"));
            d.Ui.Click("Canvas/Slots/Box/Slot1");  // an empty slot loads nothing
            // A count of -1 means that no entry has run yet; the first click moves it to 0.
            Assert.Equal(-1, d.Count);
            d.Ui.Key(vantor.platform.input.KeyCode.Escape);
            d.ClickBackground();
            Save(d, 1);
            Assert.Equal("mine", d.On(() => d.Host.GetValue("seen")));
        }
        using (var d = new StoryDevice(fromTitle: false, dataFolder: data.Path))
        {
            Assert.Equal("shipped", d.On(() => d.Host.GetValue("seen")));
            Assert.True(File.Exists(Path.Combine(data.Path, "saves", "slot1.json"))); // the shipped story's old place
            d.Ui.Click("Canvas/Toolbar/LoadBtn");
            d.Ui.Click("Canvas/Slots/Box/Slot1");
            // Both stories saved to slot 1, so a shared slot would bring the other story's line
            // back here.
            Assert.DoesNotContain("my line", d.Lines);
        }
    }

    [Fact]
    public void ValuesTheStoryKeepsForTheReaderOutliveLoadingASave()
    {
        using var dir = new TempFolder();
        // Only 'ending' is named in keep, so 'route' follows the save while 'ending' follows the
        // reader. The save is made after entry 0, with route 'a' and no ending.
        var file = Story(dir, "main.xml", "keep=\"ending\"",
            "setValue('route', 'a') talk('me', 'start')",
            "setValue('route', 'b') setValue('ending', 'seen') talk('me', 'end')",
            "talk('me', getValue('route') .. ' ' .. getValue('ending'))");
        using var d = new StoryDevice(file);
        d.ClickBackground();
        Save(d, 1);
        d.ClickBackground();
        d.Ui.Click("Canvas/Toolbar/LoadBtn");
        d.Ui.Click("Canvas/Slots/Box/Slot1");
        d.ClickBackground();
        d.ClickBackground();
        // Entry 1 has run again after the load, so route is 'b' once more and entry 2 prints both
        // values.
        Assert.Equal("b seen", d.Lines[^1]);
        d.Ui.Click("Canvas/Toolbar/LoadBtn");
        d.Ui.Click("Canvas/Slots/Box/Slot1");
        // The second load puts route back from 'b' to the saved 'a', while 'ending', set only
        // after the save, stays.
        Assert.Equal("a", d.On(() => d.Host.GetValue("route")));
        Assert.Equal("seen", d.On(() => d.Host.GetValue("ending")));
    }

    /// <summary>
    /// The cases range from text that is not JSON to valid JSON with a null list, a wrong element
    /// type, a history line with only a speaker, and a word where a number belongs. All must be
    /// treated alike.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "Count": 3, "History": null }""")]
    [InlineData("""{ "Count": 3, "History": [], "Overlay": [1] }""")]
    [InlineData("""{ "Count": 3, "History": [{ "Speaker": "me" }] }""")]
    [InlineData("""{ "Count": "three" }""")]
    public void ADamagedSlotIsShownAsDamagedAndNeverApplied(string json)
    {
        using var dir = new TempFolder();
        var file = Story(dir, "main.xml", "", "talk('me', 'a')", "talk('me', 'b')", "talk('me', 'c')");
        using var d = new StoryDevice(file);
        d.ClickBackground();
        // A good save in slot 2 creates the folder and gives Newest something valid to find.
        Save(d, 2);
        d.ClickBackground();
        var slot1 = d.On(() => StorySaves.FileOf(d.Host.Story, 1));
        File.WriteAllText(slot1, json);
        // Dated a minute ahead, the damaged slot is the newest by file time, so getting 2 from
        // Newest below shows that it was passed over for its damage and not for its age.
        File.SetLastWriteTimeUtc(slot1, DateTime.UtcNow.AddMinutes(1));

        d.Ui.Click("Canvas/Toolbar/LoadBtn");
        Assert.NotEmpty(d.Ui.TextRuns("存档 1 · 已损坏"));
        d.Ui.Click("Canvas/Slots/Box/Slot1");
        // The game was at entry 1, and the damaged cases that hold a number say 3, so a partly
        // applied save would show here.
        Assert.Equal(1, d.Count);                  // nothing of it was applied
        Assert.Equal(["a", "b"], d.Lines);
        Assert.True(d.Active("Canvas/Notice"));
        Assert.Equal(2, d.On(() => StorySaves.Newest(d.Host.Story)));
        Assert.True(File.Exists(slot1));           // kept for the reader to look at
    }

    [Fact]
    public void AFullDiskLeavesTheOldSlotAndSaysSo()
    {
        using var dir = new TempFolder();
        var file = Story(dir, "main.xml", "", "changeBg('bg_station') talk('me', 'a')", "talk('me', 'b')");
        using var d = new StoryDevice(file);
        d.ClickBackground();
        Save(d, 1);
        var story = d.On(() => d.Host.Story);
        var (slotFile, folder) = d.On(() => (StorySaves.FileOf(story, 1), story.SaveFolder));
        // Reads the slot again on each call, so the later comparison uses the picture the slot
        // names at that moment.
        string Thumb() => d.On(() => StorySaves.ThumbOf(story, 1, StorySaves.Read(story, 1).Save));
        var before = File.ReadAllText(slotFile);
        var thumb = Thumb();
        Assert.True(File.Exists(thumb));

        // On Linux, writes to /dev/full fail as if the disk were full. The save goes to the .tmp
        // name first, so linking that name makes the write fail while the slot file is still
        // untouched.
        File.CreateSymbolicLink(slotFile + ".tmp", "/dev/full");
        d.ClickBackground();
        Save(d, 1);
        Assert.True(d.Active("Canvas/Slots"));     // the panel stays open with the slot as it was
        Assert.True(d.Active("Canvas/Notice"));
        Assert.Equal(before, File.ReadAllText(slotFile));
        Assert.Equal(thumb, Thumb());
        Assert.True(File.Exists(thumb));
        // One picture means that the failed save neither removed the old thumbnail nor left a new
        // one behind.
        Assert.Single(Directory.GetFiles(folder, "*.png"));
        Assert.Contains(d.Log.Texts, l => l.Contains("was not written"));
    }
}
