/*
 * Carries object references, a list and plain values as public fields, with no behaviour of its
 * own.
 */
using System.Numerics;
using vantor.platform.runtime;
using vantor.tests.support;

namespace vantor.tests.platform;

public class Holder : Behaviour
{
    public SceneObject? target;
    public Holder? other;
    public Transform? outside;
    public List<SceneObject> list = new();
    public int number;
    public string text = "";
}
