using vantor.platform.storage;

namespace vantor.LumoAvgEngine.scenes;

/// <summary>
/// Rollback: the story's state (the same state a save keeps) before each step the reader took, up to a bound. Stepping
/// back puts an earlier state on screen; going forward again puts the later states back without running their entries
/// a second time, until the reader takes a different step.
/// </summary>
public sealed class StoryRecall
{
    private readonly List<StorySave> back = new();
    private readonly List<StorySave> forward = new();

    public int BackSteps => back.Count;
    public int ForwardSteps => forward.Count;

    /// <summary>Keeps the state shown now, before the reader's next step; a new step forgets the states ahead.</summary>
    public void Record(GameManager host)
    {
        forward.Clear();
        back.Add(StorySaves.Take(host));
        KeepBound();
    }

    public bool StepBack(GameManager host) => Step(host, back, forward);

    public bool StepForward(GameManager host)
    {
        bool done = Step(host, forward, back);
        KeepBound();
        return done;
    }

    // the oldest states go once there are more than the setting keeps (it may have been lowered)
    private void KeepBound()
    {
        int bound = PlayerSettings.RollbackSteps;
        if (back.Count > bound) back.RemoveRange(0, back.Count - bound);
    }

    private static bool Step(GameManager host, List<StorySave> from, List<StorySave> to)
    {
        if (from.Count == 0) return false;
        to.Add(StorySaves.Take(host));
        var state = from[^1];
        from.RemoveAt(from.Count - 1);
        StorySaves.Restore(host, state);
        return true;
    }

    public void Clear()
    {
        back.Clear();
        forward.Clear();
    }
}

/// <summary>The entries of a story the reader has seen, kept in the preference store per story across runs.</summary>
public sealed class ReadEntries
{
    private readonly StoryInfo story;
    private readonly HashSet<int> read = new();

    public ReadEntries(StoryInfo story)
    {
        this.story = story;
        foreach (var part in Preferences.GetString(Key, "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var ends = part.Split('-');
            if (int.TryParse(ends[0], out int a) && int.TryParse(ends[^1], out int b) && a >= 0 && b >= a && b - a < 1_000_000)
                for (int i = a; i <= b; i++) read.Add(i);
        }
    }

    private string Key => story.StoreKey("__read");

    public bool Contains(int entry) => read.Contains(entry);

    public void Mark(int entry)
    {
        if (entry < 0 || !read.Add(entry)) return;
        Preferences.SetString(Key, Ranges());
        Preferences.Save();
    }

    // "0-12,15,20-31"
    private string Ranges()
    {
        var sorted = read.OrderBy(i => i).ToList();
        var parts = new List<string>();
        for (int i = 0; i < sorted.Count;)
        {
            int j = i;
            while (j + 1 < sorted.Count && sorted[j + 1] == sorted[j] + 1) j++;
            parts.Add(i == j ? $"{sorted[i]}" : $"{sorted[i]}-{sorted[j]}");
            i = j + 1;
        }
        return string.Join(',', parts);
    }
}
