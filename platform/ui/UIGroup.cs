using vantor.platform.runtime;

namespace vantor.platform.ui;

/// <summary>
/// Opacity and input flags for an object and its descendants. Nested groups multiply their opacity and combine
/// their flags (all must allow), unless a group ignores the ones above it.
/// </summary>
public sealed class UIGroup : UIComponent
{
    private float _alpha = 1;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    public float alpha { get => _alpha; set { value = Math.Clamp(value, 0, 1); if (_alpha != value) { _alpha = value; SetVisualsDirty(); } } }

    /// <summary>Controls below take clicks, focus and drags.</summary>
    public bool interactable { get => _interactable; set { if (_interactable != value) { _interactable = value; Retint(); } } }

    /// <summary>Graphics below can be hit by the pointer; off lets the pointer through to what lies behind.</summary>
    public bool blocksRaycasts { get => _blocksRaycasts; set { if (_blocksRaycasts != value) { _blocksRaycasts = value; SetVisualsDirty(); } } }

    public bool ignoreParentGroups { get => _ignoreParentGroups; set { if (_ignoreParentGroups != value) { _ignoreParentGroups = value; SetVisualsDirty(); Retint(); } } }

    private void Retint()
    {
        SetVisualsDirty();
        foreach (var c in sceneObject.GetComponentsInChildren<Control>(true)) c.RefreshState();
    }

    protected internal override void OnEnabled() { base.OnEnabled(); Retint(); }
    protected internal override void OnDisabled() { base.OnDisabled(); Retint(); }
}
