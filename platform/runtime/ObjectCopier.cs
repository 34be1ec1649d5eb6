/*
 * Copies a scene object tree inside one lifecycle batch. CopyTree makes the objects and components
 * and records each pair in CopyContext.map, CopyFields then fills the components by reflection,
 * and OnCopied comes last. Apart from those of transforms, field values wait for the full map,
 * since Remap returns the template's own object while a target has no entry. The copied root stays
 * inactive until the fields are in place, and closing the batch lets the creation and enabling
 * notifications go out.
 */
using System.Collections;
using System.Reflection;

namespace vantor.platform.runtime;

/// <summary>Maps template objects to their copies while a tree is copied.</summary>
public sealed class CopyContext
{
    /// <summary>
    /// Keyed by identity, because RuntimeObject.Equals treats destroyed objects as equal to one
    /// another.
    /// </summary>
    internal readonly Dictionary<RuntimeObject, RuntimeObject> map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="original"/> when it is inside the copied tree, else the original.</summary>
    public T Remap<T>(T original) where T : class
    {
        if (original is RuntimeObject ro && map.TryGetValue(ro, out var copy)) return (T)(object)copy;
        return original;
    }
}

/// <summary>Deep copies of scene object trees ("copies of template objects").</summary>
internal static class ObjectCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> _fieldCache = new();

    /// <summary>
    /// For an active copy, OnCreate and OnEnabled have run by the time this returns, unless an
    /// outer batch is open; then they wait for that one to end.
    /// </summary>
    public static SceneObject Copy(SceneObject template, Transform? parent, bool keepWorld)
    {
        if (template.IsDestroyed) throw new ArgumentException("Cannot copy a destroyed object.", nameof(template));
        var device = Device.Current ?? throw new InvalidOperationException("Copies are made on a device's main thread.");
        var ctx = new CopyContext();
        SceneObject copy;
        using (device.Lifecycle.Batch())
        {
            // the copy starts inactive so that nothing is notified before its fields are in place
            copy = CopyTree(template, parent, ctx, root: true);
            foreach (var (orig, made) in ctx.map)
                if (orig is Component oc && made is Component mc && oc is not Transform)
                    CopyFields(oc, mc, ctx);
            // A pass of its own, so OnCopied finds the fields of the whole copied tree filled, not
            // just those of its own component.
            foreach (var (orig, made) in ctx.map)
                if (orig is Component oc && made is Component mc)
                    mc.OnCopied(oc, ctx);
            if (keepWorld)
            {
                copy.transform.position = template.transform.position;
                copy.transform.rotation = template.transform.rotation;
            }
            copy.activeSelfRaw = template.activeSelf;
            if (copy.activeSelf) device.Lifecycle.HierarchyActivationChanged(copy, copy.activeInHierarchy);
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject src, Transform? parent, CopyContext ctx, bool root)
    {
        var so = new SceneObject(src.name, parent);
        if (root) so.activeSelfRaw = false;
        else so.activeSelfRaw = src.activeSelf;
        ctx.map[src] = so;
        // the transform first (it may be a rectangle transform)
        var srcT = src.transform;
        // AddComponent swaps the plain transform made by the constructor for one of this type, so
        // it has to come before so.transform is put in the map.
        if (srcT.GetType() != typeof(Transform)) so.AddComponent(srcT.GetType());
        ctx.map[srcT] = so.transform;
        CopyFields(srcT, so.transform, ctx, transformOnly: true);
        // The template's order must be kept: the generic SceneObject.Copy finds the copied
        // component by its index in the template's list.
        foreach (var c in src.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var made = so.AddComponent(c.GetType());
            ctx.map[c] = made;
        }
        foreach (var child in src.transform.children)
            CopyTree(child.sceneObject, so.transform, ctx, root: false);
        return so;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "the copied types are our own components, and the native build keeps their assemblies whole")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "the copied types are our own components, and the native build keeps their assemblies whole")]
    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (_fieldCache)
        {
            if (_fieldCache.TryGetValue(type, out var f)) return f;
            var list = new List<FieldInfo>();
            // Goes up type by type, since GetFields does not return the private fields of base
            // types. Stopping at Component keeps the name and destroyed flags of RuntimeObject out
            // of the copy.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(RuntimeObject); t = t.BaseType)
                foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (fi.IsInitOnly && fi.FieldType.IsValueType && !fi.FieldType.IsPrimitive) { }
                    if (fi.IsDefined(typeof(NotCopiedAttribute))) continue;
                    if (fi.Name.Contains("k__BackingField") && fi.DeclaringType == typeof(Behaviour)) continue;
                    list.Add(fi);
                }
            f = list.ToArray();
            _fieldCache[type] = f;
            return f;
        }
    }

    /// <summary>
    /// Lifecycle state that must start fresh: with createdCalled copied as true, Create would
    /// return at once and the copy would never get OnCreate. Entries are matched as text, so
    /// renaming such a field in Behaviour means changing it here.
    /// </summary>
    private static readonly HashSet<string> _skipped = new() { "createdCalled", "startCalled", "startQueued", "enabledCalled", "registryIndex", "hooks", "routines" };

    private static void CopyFields(Component src, Component dst, CopyContext ctx, bool transformOnly = false)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            if (f.DeclaringType == typeof(Behaviour) && _skipped.Contains(f.Name)) continue;
            // CopyTree sets these links while it builds the tree; copying them would tie the copy
            // to the template's parent and children.
            if (transformOnly && (f.Name == "children" || f.Name == "_parent")) continue;
            if (f.DeclaringType == typeof(Transform) && (f.Name == "children" || f.Name == "_parent")) continue;
            var value = f.GetValue(src);
            f.SetValue(dst, CopyValue(value, f.FieldType, ctx));
        }
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "the copied types are our own components, and the native build keeps their assemblies whole")]
    private static object? CopyValue(object? value, Type declared, CopyContext ctx)
    {
        switch (value)
        {
            case null: return null;
            case RuntimeObject ro: return ctx.Remap(ro);
            case string: return value;
            case ICopyable c: return c.CopyFor(ctx);
        }
        var type = value.GetType();
        // Returned as it is, so object references inside a struct are not remapped.
        if (type.IsValueType) return value;
        // Elements are copied one by one: with A inside the tree and X outside it, [A, X] becomes
        // [copy of A, X].
        if (value is Array arr && ElementNeedsRemap(type.GetElementType()!))
        {
            var copy = (Array)arr.Clone();
            for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), type.GetElementType()!, ctx), i);
            return copy;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)
            && ElementNeedsRemap(type.GetGenericArguments()[0]))
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (var item in list) copy.Add(CopyValue(item, type.GetGenericArguments()[0], ctx));
            return copy;
        }
        if (value is Array a2) return a2.Clone();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return Activator.CreateInstance(type, value);
        // Other reference types, such as dictionaries and delegates, are shared by template and
        // copy.
        return value;
    }

    /// <summary>
    /// Judges the element type alone: a list of behaviours needs remapping, but a list of such
    /// lists does not, so its inner lists are shared.
    /// </summary>
    private static bool ElementNeedsRemap(Type t) =>
        typeof(RuntimeObject).IsAssignableFrom(t) || typeof(ICopyable).IsAssignableFrom(t) || t == typeof(object);
}

/// <summary>Values that make their own copy when the component holding them is copied (events, settings rows).</summary>
public interface ICopyable
{
    /// <summary>
    /// The result is written to the field or element the value came from, so its type must fit
    /// there.
    /// </summary>
    object CopyFor(CopyContext context);
}
