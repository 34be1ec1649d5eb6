/*
 * Appends a line such as "a.create" to one static list for each notification a component receives,
 * so the list shows their order across objects. Tests read it or replace it to start afresh, and
 * can hang their own code on the start and frame notifications.
 */
using System.Collections;
using vantor.platform.runtime;
using vantor.tests.support;

namespace vantor.tests.platform;

/// <summary>Records notifications into a shared journal; every test class that adds one belongs to the "journal" collection.</summary>
public class Recorder : Behaviour
{
    public static List<string> Journal = new();
    public string tag = "";
    public Action<Recorder>? onFrame;
    public Action<Recorder>? onStart;
    /// <summary>
    /// Worked out at each call, so a tag assigned after creation changes only the later lines;
    /// until then the object's name is used.
    /// </summary>
    private string T => tag.Length > 0 ? tag : name;
    protected internal override void OnCreate() => Journal.Add(T + ".create");
    protected internal override void OnEnabled() => Journal.Add(T + ".enable");
    /// <summary>
    /// The line is added before the callback runs, so whatever the callback logs comes after it.
    /// </summary>
    protected internal override void OnStart() { Journal.Add(T + ".start"); onStart?.Invoke(this); }
    protected internal override void OnFrame() { Journal.Add(T + ".frame"); onFrame?.Invoke(this); }
    protected internal override void OnDisabled() => Journal.Add(T + ".disable");
    protected internal override void OnDestroyed() => Journal.Add(T + ".destroy");
    public void Ping() => Journal.Add(T + ".ping");
}
