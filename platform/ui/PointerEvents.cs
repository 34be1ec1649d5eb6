using System.Numerics;
using vantor.platform.input;
using vantor.platform.runtime;

namespace vantor.platform.ui;

/// <summary>What a pointer event carries. Positions are screen pixels, origin at the top left.</summary>
public sealed class PointerEvent
{
    public Vector2 position;
    /// <summary>Movement since the last event of this press (or frame).</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>Wheel movement; positive y scrolls up.</summary>
    public Vector2 wheel;
    public int button;
    /// <summary>The object whose graphic the pointer is over (topmost that takes rays), or null.</summary>
    public SceneObject? target;
    public bool dragging;
}

/// <summary>Receives the pointer entering and leaving its object or a descendant.</summary>
public interface IHoverReceiver
{
    void OnHoverEnter(PointerEvent e);
    void OnHoverExit(PointerEvent e);
}

/// <summary>Receives presses and releases that start on its object or a descendant.</summary>
public interface IPressReceiver
{
    void OnPress(PointerEvent e);
    void OnRelease(PointerEvent e);
}

/// <summary>Receives a press and release over its object (or a descendant) without a drag by another receiver in between.</summary>
public interface IClickReceiver
{
    void OnClick(PointerEvent e);
}

/// <summary>Receives drags that start on its object or a descendant.</summary>
public interface IDragReceiver
{
    void OnDragStart(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnDragEnd(PointerEvent e);
}

/// <summary>Receives the wheel while the pointer is over its object or a descendant.</summary>
public interface IWheelReceiver
{
    void OnWheel(PointerEvent e);
}

/// <summary>Takes keyboard focus when pressed; while focused it gets the keyboard each frame.</summary>
public interface IKeyboardReceiver
{
    bool CanTakeFocus { get; }
    void OnFocusGained(PointerEvent? e);
    void OnFocusLost();
    void OnKeyboard(InputState input);
}
