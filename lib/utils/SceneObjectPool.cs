using vantor.platform.runtime;

/// <summary>One entry of a scene object pool: a template and how many copies to make in advance.</summary>
[Serializable]
public class SceneObjectPoolItem
{
    public SceneObject? objectToPool;
    public int amountToPool;
    public bool shouldExpand = true;

    public SceneObjectPoolItem() { }

    /// <summary>An entry of at least two copies.</summary>
    public SceneObjectPoolItem(SceneObject obj, int amt, bool exp)
    {
        objectToPool = obj;
        amountToPool = Math.Max(amt, 2);
        shouldExpand = exp;
    }
}

/// <summary>
/// Makes inactive copies of templates in advance under its own scene object and hands out free ones by a circular scan.
/// A copy is free while it is not active in the hierarchy; users activate what they take and deactivate it to give it back.
/// </summary>
public class SceneObjectPool : Behaviour
{
    private static readonly DeviceLocal<SceneObjectPool?> shared = new();

    /// <summary>The pool created most recently on this device.</summary>
    public static SceneObjectPool? SharedInstance => shared.Value;

    public List<SceneObjectPoolItem> itemsToPool = new();
    public List<List<SceneObject>> pooledObjectsList = new();
    public List<SceneObject> pooledObjects = new();
    private List<int> positions = new();

    protected override void OnCreate()
    {
        shared.Value = this;
        pooledObjectsList = new List<List<SceneObject>>();
        pooledObjects = new List<SceneObject>();
        positions = new List<int>();
        for (int i = 0; i < itemsToPool.Count; i++) MakeCopies(i);
    }

    private void MakeCopies(int index)
    {
        pooledObjects = new List<SceneObject>();
        var item = itemsToPool[index];
        for (int i = 0; i < item.amountToPool; i++) pooledObjects.Add(MakeCopy(item));
        pooledObjectsList.Add(pooledObjects);
        positions.Add(0);
    }

    private SceneObject MakeCopy(SceneObjectPoolItem item)
    {
        var copy = SceneObject.Copy(item.objectToPool ?? throw new InvalidOperationException("The pool entry has no template."),
            transform, keepWorldPlacement: true);
        copy.SetActive(false);
        return copy;
    }

    /// <summary>
    /// A free copy of entry <paramref name="index"/>: the scan starts after the slot handed out last and visits every
    /// other slot once (not that one). With none free, a new copy when the entry may grow, else null.
    /// </summary>
    public SceneObject? GetPooledObject(int index)
    {
        var list = pooledObjectsList[index];
        int n = list.Count, p = positions[index];
        for (int i = p + 1; i < p + n; i++)
        {
            int slot = i % n;
            var copy = list[slot];
            if (copy && !copy.activeInHierarchy)
            {
                positions[index] = slot;
                return copy;
            }
        }
        if (!itemsToPool[index].shouldExpand) return null;
        var grown = MakeCopy(itemsToPool[index]);
        list.Add(grown);
        return grown;
    }

    /// <summary>The live list of entry <paramref name="index"/>'s copies.</summary>
    public List<SceneObject> GetAllPooledObjects(int index) => pooledObjectsList[index];

    /// <summary>Adds an entry of at least two copies and returns its index. A failed add leaves the pool as it was.</summary>
    public int AddObject(SceneObject GO, int amt, bool exp)
    {
        ArgumentNullException.ThrowIfNull((object?)GO, nameof(GO));
        if (!GO) throw new ArgumentException("The template has been destroyed.", nameof(GO));
        var item = new SceneObjectPoolItem(GO, amt, exp);
        var copies = new List<SceneObject>();
        try
        {
            for (int i = 0; i < item.amountToPool; i++) copies.Add(MakeCopy(item));
        }
        catch
        {
            foreach (var copy in copies) RuntimeObject.DestroyNow(copy);
            throw;
        }
        int index = itemsToPool.Count;
        itemsToPool.Add(item);
        pooledObjects = copies;
        pooledObjectsList.Add(copies);
        positions.Add(0);
        return index;
    }
}
