/*
 * Pins down the name-based helpers in ReflectionCore and ObjectCore: calling a method from text,
 * reading and writing members, copying between objects, logging an object's details, and deep
 * cloning, together with the Any container. The small classes at the top are fixtures whose member
 * kinds, visibility and overloads are chosen so that a lookup by name has something to find, miss
 * or confuse. Tests act on a fresh fixture and then inspect its state, or the log lines captured
 * by OnDevice.Logged. Renaming or reordering fixture members changes what the tests prove, because
 * the helpers find them by string.
 */
using System.Reflection;
using System.Text.Json;
using vantor.platform.runtime;
using vantor.utils;

namespace vantor.tests.lib;

/// <summary>
/// Methods append their name and received arguments to calls, so a test sees both which method ran
/// and what its arguments were converted to. Static and Boom leave the list alone: one writes
/// staticSeen, the other throws.
/// </summary>
public class CallTarget
{
    public readonly List<string> calls = new();
    /// <summary>
    /// Shared by every CallTarget in the process, so a test that relies on it must set it first
    /// through Static.
    /// </summary>
    public static int staticSeen;

    public void Add(int a, int b) => calls.Add($"Add {a} {b}");
    public void Say(string s) => calls.Add($"Say {s}");
    public void Ping() => calls.Add("Ping");
    /// <summary>
    /// The invariant culture keeps the recorded text at "Scale 1.5" on machines whose decimal
    /// separator is a comma.
    /// </summary>
    public void Scale(float f) => calls.Add($"Scale {f.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    public void Text(string t) => calls.Add($"Text {t}");
    public void Flag(bool b) => calls.Add($"Flag {b}");
    public int Twice(int n) { calls.Add($"Twice {n}"); return n * 2; }
    public static void Static(int n) => staticSeen = n;
    /// <summary>
    /// Both overloads take one parameter, so neither name nor argument count separates them;
    /// "Over(1)" is expected to fail as ambiguous even though 1 is an int.
    /// </summary>
    public void Over(int a) => calls.Add("Over");
    public void Over(string a) => calls.Add("Over");
    public void Boom() => throw new InvalidOperationException("boom");
    private void Hidden() => calls.Add("Hidden");
}

public class Source
{
    public string Shared { get; set; } = "copied";
    public string OnlyHere { get; set; } = "x";
    public int asField = 7;
    public string field = "f";
}

/// <summary>
/// Shares names with Source but not always kinds: Shared is a property in both, field is a field in
/// both, and asField is a field there and a property here. OnlyHere has no counterpart.
/// </summary>
public class Unrelated
{
    public string Shared { get; set; } = "old";
    public int asField { get; set; }        // a property: a field of the source never lands in it
    public string field = "old";
}

public class Members
{
    public string? nullField;
    public string nullField2 => "from property";
    public int Number { get; set; } = 3;
    public int ReadOnly => 1;
    public int WriteOnly { set { } }
    public static string StaticProp { get; set; } = "s";
#pragma warning disable IDE1006 // looked up by this name through reflection
    private int secret = 9;
#pragma warning restore IDE1006
    public int Secret() => secret;
    public string? Name { get; set; } = "a";
    public string? Empty { get; set; } = "";
}

/// <summary>
/// Empty on purpose: lookups on it succeed only if they reach inherited members.
/// </summary>
public class DerivedMembers : Members { }

/// <summary>
/// An instance carries two public properties called Number, an int from the base and this string,
/// so a lookup by name has to choose between them.
/// </summary>
public class Redeclared : Members
{
    public new string Number { get; set; } = "derived";
}

public class ReflectionTests
{
    /// <summary>
    /// Arguments are converted to the parameter type: the string "4" becomes the int 4, and the
    /// number 5 becomes the text "5". Text after the closing bracket is ignored. An expected value
    /// of null means that nothing ran and nothing was thrown, which is how unknown names, private
    /// methods and a space before the bracket end.
    /// </summary>
    [Theory]
    [InlineData("Add(2,3)", "Add 2 3")]
    [InlineData("Say(\"hello there\")", "Say hello there")]
    [InlineData("Ping()", "Ping")]
    [InlineData("Scale(1.5)", "Scale 1.5")]
    [InlineData("Scale(2)", "Scale 2")]
    [InlineData("Text(5)", "Text 5")]
    [InlineData("Text(2.5)", "Text 2.5")]
    [InlineData("Add(\"4\",1)", "Add 4 1")]
    [InlineData("Flag(true)", "Flag True")]
    [InlineData("Twice(4)", "Twice 4")]
    [InlineData("Add(2,3) trailing text", "Add 2 3")]
    [InlineData("Add (2,3)", null)]
    [InlineData("Hidden()", null)]
    [InlineData("Nope(1)", null)]
    public void InvokeFunctionFromACallText(string statement, string? expected)
    {
        var t = new CallTarget();
        ReflectionCore.InvokeFunction(t, statement);
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, t.calls);
    }

    [Fact]
    public void InvokeFunctionCallsStaticMethodsWithoutAnObject()
    {
        // This overload takes the method name and the argument text separately; "11" arrives as
        // the int 11.
        ReflectionCore.InvokeFunction(new CallTarget(), "Static", "11");
        Assert.Equal(11, CallTarget.staticSeen);
    }

    /// <summary>
    /// Pairs a call text with the exception it must raise. Unlike an unknown name, which is
    /// silently ignored, a method that is found but cannot be called with the given arguments
    /// throws. Null is refused for value type parameters such as int and bool.
    /// </summary>
    public static TheoryData<string, Type> CallErrors => new()
    {
        { "Add(1)", typeof(TargetParameterCountException) },
        { "Add(1,2,3)", typeof(TargetParameterCountException) },
        { "Over(1)", typeof(AmbiguousMatchException) },
        { "Add(2,)", typeof(JsonException) },
        { "Add(\"x\",1)", typeof(FormatException) },
        { "Add", typeof(ArgumentException) },
        { "Boom()", typeof(InvalidOperationException) },
        { "Add(null,1)", typeof(InvalidCastException) },
        { "Flag(null)", typeof(InvalidCastException) },
    };

    [Theory, MemberData(nameof(CallErrors))]
    public void InvokeFunctionErrorsReachTheCallerAndCallNothing(string statement, Type error)
    {
        var t = new CallTarget();
        // Subclasses are accepted because a library may throw a more specific type than the one
        // listed. For "Boom()" the method's own InvalidOperationException must arrive, not the
        // TargetInvocationException that reflection normally wraps around it.
        Assert.IsType(error, Record.Exception(() => ReflectionCore.InvokeFunction(t, statement)), exactMatch: false);
        Assert.Empty(t.calls);
    }

    [Fact]
    public void GettersSettersAndLookups()
    {
        var m = new DerivedMembers();
        Assert.Equal(3, ReflectionCore.GetProperty(m, "Number"));
        // Names are case-sensitive, and a miss gives null instead of an exception; the private
        // field secret on the next line counts as a miss too.
        Assert.Null(ReflectionCore.GetProperty(m, "number"));
        Assert.Null(ReflectionCore.GetField(m, "secret"));
        Assert.Equal("s", ReflectionCore.GetProperty(new Members(), "StaticProp"));
        Assert.Equal("from property", ReflectionCore.GetFieldOrProperty(m, "nullField2"));
        Assert.Null(ReflectionCore.GetFieldOrProperty(m, "nullField"));

        ReflectionCore.SetProperty(m, "Number", 8);
        ReflectionCore.SetField(m, "nullField", "set");
        // Writes to an unknown name or a non-public field do nothing, which is why Secret() still
        // returns 9 below.
        ReflectionCore.SetProperty(m, "Missing", 1);
        ReflectionCore.SetField(m, "secret", 1);
        Assert.Equal((8, "set", 9), (m.Number, m.nullField, m.Secret()));

        Assert.True(ReflectionCore.HasProperty(m, "Number"));
        Assert.False(ReflectionCore.HasProperty(m, "nullField"));
        Assert.True(ReflectionCore.HasField(m, "nullField"));
        Assert.False(ReflectionCore.HasField(m, "secret"));

        // A property that exists but lacks the needed accessor, or cannot hold the value, throws.
        // Callers can therefore tell misuse from a missing name when writing.
        Assert.ThrowsAny<ArgumentException>(() => ReflectionCore.SetProperty(m, "ReadOnly", 2));
        Assert.ThrowsAny<ArgumentException>(() => ReflectionCore.GetProperty(m, "WriteOnly"));
        Assert.ThrowsAny<ArgumentException>(() => ReflectionCore.SetProperty(m, "Number", "text"));
    }

    [Fact]
    public void SetFieldsAndPropertiesCopiesByNameAndKind()
    {
        var target = new Unrelated();
        // A value is copied when name and kind both match. The source field asField holds 7, but
        // the target has a property of that name, so it stays 0.
        ReflectionCore.SetFieldsAndProperties(target, new Source());
        Assert.Equal("copied", target.Shared);
        Assert.Equal(0, target.asField);
        Assert.Equal("f", target.field);
    }

    /// <summary>
    /// Names are separated by commas and each is read from the same object, not from the previous
    /// result: "Name,Number" gives 3, the value of the last name. The result is null when a name is
    /// missing, and also when the last value is an empty string, as with Empty.
    /// </summary>
    [Theory]
    [InlineData("Name", "a")]
    [InlineData("Number,Name", "a")]
    [InlineData("Name,Number", 3)]
    [InlineData("Name,Empty", null)]
    [InlineData("Name,Missing", null)]
    [InlineData("", null)]
    public void GetValueReadsEveryNameFromTheObject(string expression, object? expected)
    {
        Assert.Equal(expected, ObjectCore.getValue(new Members(), expression));
    }

    /// <summary>
    /// Declaration order matters here, since the log lines are expected as Name and then Count.
    /// </summary>
    public class Pair { public string Name { get; set; } = "a"; public int Count { get; set; } = 2; }

    [Fact]
    public void APropertyRedeclaredWithNewIsTheMostDerivedOne()
    {
        var r = new Redeclared();
        Assert.True(ReflectionCore.HasProperty(r, "Number"));
        Assert.Equal("derived", ReflectionCore.GetProperty(r, "Number"));
        // The write lands in the derived string property; the hidden int in the base keeps its 3.
        ReflectionCore.SetProperty(r, "Number", "set");
        Assert.Equal("set", r.Number);
        Assert.Equal(3, ((Members)r).Number);
    }

    [Fact]
    public void PrintDetialsLogsPropertiesThenElements()
    {
        var lines = OnDevice.Logged(() => ObjectCore.printDetials(new Pair()));
        Assert.Equal(new[] { "Name=a", "Count=2" }, lines.Select(l => l.Text));
        Assert.All(lines, l => Assert.Equal(LogLevel.Info, l.Level));
        // Capacity is 4 because a list grows from empty to four slots on its first Add. The null
        // element is logged as an empty line, while the list of int further down logs its
        // properties and no elements.
        Assert.Equal(new[] { "Capacity=4", "Count=2", "x", "" },
            OnDevice.Logged(() => ObjectCore.printDetials(new List<string?> { "x", null })).Select(l => l.Text));
        Assert.Equal(new[] { "Capacity=4", "Count=1" },
            OnDevice.Logged(() => ObjectCore.printDetials(new List<int> { 1 })).Select(l => l.Text));
    }

    [Serializable]
    public class Node
    {
        public string label = "";
        public Node? next;
        public List<Node> kids = new();
        public object? boxed;
    }

    [Serializable]
    public class Holder { public Node? left, right; }

    public class NotMarked { }

    [Fact]
    public void CloneCopiesDeeplyAndKeepsSharingAndCycles()
    {
        // Builds the hard cases in one graph: a node that points to itself, two references to one
        // node, a boxed double and a node held as object. The copy must repeat that shape with new
        // nodes, so left and right are again one object.
        var shared = new Node { label = "shared", boxed = 4.5 };
        shared.next = shared;
        shared.kids.Add(new Node { label = "kid", boxed = new Node { label = "sub" } });
        var src = new Holder { left = shared, right = shared };

        var copy = ObjectCore.Clone(src)!;
        Assert.NotSame(src, copy);
        Assert.NotSame(shared, copy.left);
        Assert.Same(copy.left, copy.right);
        Assert.Same(copy.left, copy.left!.next);
        Assert.Equal("shared", copy.left.label);
        Assert.Equal(4.5, copy.left.boxed);
        Assert.Equal("sub", ((Node)copy.left.kids[0].boxed!).label);
        Assert.NotSame(shared.kids[0], copy.left.kids[0]);
    }

    [Fact]
    public void CloneCopiesAChainOfFiftyThousandNodes()
    {
        var head = new Node { label = "end" };
        // Each step puts a new node in front, so "end" stays last. At this depth a clone that
        // recursed once per node would risk overflowing the stack, which cannot be caught.
        for (var i = 0; i < 50_000; i++) head = new Node { next = head };
        var copy = ObjectCore.Clone(head)!;
        var n = 0;
        for (; copy.next != null; copy = copy.next) n++;
        Assert.Equal(50_000, n);
        Assert.Equal("end", copy.label);
    }

    [Fact]
    public void CloneRefusesUnmarkedTypesBeforeLookingAtTheSource()
    {
        // With a null source a marked type gives null and an unmarked one throws, which shows that
        // the type check comes before the null check.
        Assert.Null(ObjectCore.Clone<Holder>(null!));
        var e = Assert.Throws<ArgumentException>(() => ObjectCore.Clone<NotMarked>(null!));
        Assert.Equal("source", e.ParamName);
        Assert.StartsWith("The type must be serializable.", e.Message);
    }

    [Fact]
    public void AnyRemembersTheKindStoredLast()
    {
        var a = new Any();
        // A new Any has no kind. IsType compares exactly, so an int does not count as object.
        Assert.False(a.IsType<int>());
        a.SetData(5);
        Assert.True(a.IsType<int>());
        Assert.False(a.IsType<string>());
        Assert.False(a.IsType<object>());
        a.SetBool(true);
        Assert.True(a.IsType<bool>());
        // Storing a bool changes the kind but leaves the earlier int in its own slot. In the same
        // way, storing a null string still makes the kind string and keeps b.
        Assert.Equal(5, a.i);
        a.SetData((string?)null);
        Assert.True(a.IsType<string>());
        Assert.True(a.b);
    }

    [Fact]
    public void AnyKeepsItsKindThroughACopy()
    {
        var a = new Any { name = "root" };
        a.SetData(7);
        a.list.Add(new Any());
        a.list[0].SetBool(true);
        var copy = ObjectCore.Clone(a)!;
        Assert.True(copy.IsType<int>());
        Assert.Equal((7, "root"), (copy.i, copy.name));
        Assert.True(copy.list[0].IsType<bool>());

        // The kind can also be set directly, without storing data, or cleared with null. A type
        // that Any does not support, such as float, is refused with an exception.
        a.type = typeof(string);
        Assert.True(a.IsType<string>());
        a.type = null;
        Assert.Null(a.type);
        Assert.Throws<ArgumentException>(() => a.type = typeof(float));
    }
}
