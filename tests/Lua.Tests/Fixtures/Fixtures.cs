using System.Collections;

namespace GameHost.Lua.Tests.Fixtures;

/// <summary>
/// No member has the value 0 and the values have a gap, so a number must be converted by value and
/// not by position.
/// </summary>
public enum Tint
{
    Red = 1,
    Green = 2,
    Blue = 40,
}

public sealed class Thing
{
    /// <summary>
    /// Always the same instance, which lets a test check that an object crosses the boundary by
    /// identity and not as a copy.
    /// </summary>
    public static Thing Shared { get; } = new("shared");

    public Thing(string name) => Name = name;

    public Thing() : this("unnamed")
    {
    }

    /// <summary>
    /// A public field next to the property Value, so both kinds of instance member access are
    /// covered.
    /// </summary>
    public string Name;

    public int Value { get; set; }

    public Tint Colour { get; set; } = Tint.Green;

    public string Describe() => $"{Name}:{Value}";

    public Thing Self() => this;

    /// <summary>
    /// Value is added in, so the result also shows which instance was called: with Value 3, Add(1,
    /// 2) gives 6.
    /// </summary>
    public int Add(int a, int b) => a + b + Value;

    public override string ToString() => "Thing " + Name;
}

public delegate string Formatter(string text, int times);

/// Statics the tests change keep a value per flow of work, so tests running side by side do not
/// see each other's; <see cref="Counter"/> and <see cref="Seen"/>, one test class's own, are plain.
public static class Calc
{
    private static readonly AsyncLocal<string?> FlowTitle = new();
    private static readonly AsyncLocal<Action?> FlowStored = new();
    private static readonly AsyncLocal<IEnumerator?> FlowRoutine = new();

    public const int Limit = 99;
    public static int Counter;
    public static readonly string Fixed = "fixed";

    public static string Title
    {
        get => FlowTitle.Value ?? "title";
        set => FlowTitle.Value = value;
    }

    public static Action? Stored
    {
        get => FlowStored.Value;
        set => FlowStored.Value = value;
    }

    /// <summary>
    /// Entries accumulate over the life of the process, because nothing in this class clears the
    /// list.
    /// </summary>
    public static readonly List<string> Seen = new();

    public static double Add(double a, double b) => a + b;

    /// <summary>
    /// Omitted arguments take the defaults: Greet() gives "hello world" and Greet("Bob") gives
    /// "hello Bob".
    /// </summary>
    public static string Greet(string name = "world", string greeting = "hello") => greeting + " " + name;

    /// <summary>
    /// Each overload returns a different text, so the result names the one the binding chose for
    /// the given Lua values.
    /// </summary>
    public static string Pick() => "none";
    public static string Pick(int v) => "int";
    public static string Pick(double v) => "double";
    public static string Pick(string v) => "string";
    public static string Pick(bool v) => "bool";
    public static string Pick(LuaTable v) => "table";
    public static string Pick(LuaFunction v) => "function";
    public static string Pick(Thing v) => "Thing";
    public static string Pick(int a, int b) => "two";

    /// <summary>
    /// C# division truncates toward zero, unlike Lua's // and %: -7 by 2 gives -3 with remainder
    /// -1, where Lua gives -4 and 1. A zero divisor throws.
    /// </summary>
    public static int Divide(int a, int b, out int remainder)
    {
        remainder = a % b;
        return a / b;
    }

    public static void Twice(ref int x) => x *= 2;

    public static bool TryFind(string key, out string value)
    {
        // A miss sets an empty string, not null, so only the returned bool tells whether the key
        // was found.
        value = key == "k" ? "found" : "";
        return key == "k";
    }

    public static byte[] Echo(byte[] bytes) => bytes;

    public static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>
    /// The zero byte and 0xFF, which is never valid in UTF-8, show up any step that treats the
    /// bytes as text.
    /// </summary>
    public static byte[] Bytes() => [0, 1, 0xE4, 0xB8, 0xAD, 0xFF];

    public static string Chinese() => "你好，世界";

    public static int Utf8Length(string s) => System.Text.Encoding.UTF8.GetByteCount(s);

    /// <summary>
    /// Lists UTF-16 code units in hex, so "ab" gives "0061,0062" and a character outside the basic
    /// plane gives two entries.
    /// </summary>
    public static string Codes(string s) => string.Join(",", s.Select(c => ((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture)));

    public static Tint Next(Tint t) => t == Tint.Red ? Tint.Green : Tint.Blue;

    public static void Fail(string message) => throw new InvalidOperationException(message);

    public static void Store(Action action) => Stored = action;

    /// <summary>
    /// Delegate equality compares target and method, so this holds only if the argument converts to
    /// a delegate equal to the stored one; with nothing stored it is false.
    /// </summary>
    public static bool IsStored(Action action) => Stored is not null && Stored.Equals(action);

    public static int Apply(Func<int, int> f, int x) => f(x);

    public static string Format(Formatter f) => f("ab", 3);

    public static Action MakeAction() => () => Seen.Add("host action");

    public static string Join(string separator, params object?[] parts) => string.Join(separator, parts.Select(p => p?.ToString() ?? "nil"));

    public static string Sum(int[] values) => values.Sum().ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static IEnumerator? LastRoutine
    {
        get => FlowRoutine.Value;
        private set => FlowRoutine.Value = value;
    }

    /// <summary>
    /// Only keeps the routine; the caller must advance it through LastRoutine.
    /// </summary>
    public static void Start(IEnumerator routine) => LastRoutine = routine;

    /// Starts the routine the way the engine does: it runs at once up to its first wait.
    public static bool StartNow(IEnumerator routine)
    {
        LastRoutine = routine;
        // True means the routine is waiting, false that it ended without a wait. LastRoutine is
        // set first, so it is available while the body runs.
        return routine.MoveNext();
    }

    public static void Note(string text) => Seen.Add(text);

    /// <summary>
    /// Shows which .NET type a Lua value became when the parameter is a plain object, for example
    /// "Int64" for a long.
    /// </summary>
    public static string Kind(object? value) => value?.GetType().Name ?? "null";
}

public abstract class SingletonBase<T> where T : class, new()
{
    /// <summary>
    /// Static per closed type, so each T has one instance; derived types such as Service reach it
    /// through inheritance.
    /// </summary>
    public static T Instance { get; } = new();
}

public sealed class Service : SingletonBase<Service>
{
    public int Calls;

    public int Ping() => ++Calls;
}

public static class Lists
{
    public static object?[] Pack(params object?[] items) => items;

    public static List<int> Numbers() => [10, 20, 30];

    public static Dictionary<string, float> Stats() => new() { ["hp"] = 10, ["atk"] = 2.5f };
}

public readonly record struct Point(double X, double Y)
{
    public static Point operator +(Point a, Point b) => new(a.X + b.X, a.Y + b.Y);

    /// <summary>
    /// Both operand orders are declared, since the number may stand on either side of the operator.
    /// </summary>
    public static Point operator *(Point a, double k) => new(a.X * k, a.Y * k);

    public static Point operator *(double k, Point a) => new(a.X * k, a.Y * k);

    public static Point operator -(Point a) => new(-a.X, -a.Y);

    /// <summary>
    /// Only X is compared, so (1, 9) is less than (2, 0).
    /// </summary>
    public static bool operator <(Point a, Point b) => a.X < b.X;

    public static bool operator >(Point a, Point b) => a.X > b.X;

    public double Length() => Math.Sqrt(X * X + Y * Y);
}

/// Parameters, fields and properties of every integral width, and booleans.
public static class Ints
{
    public static int Field;

    public static bool Switch { get; set; }

    public static long Int(int v) => v;

    public static long Long(long v) => v;

    public static long Byte(byte v) => v;

    public static long UInt(uint v) => v;

    public static string Maybe(int? v) => v?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none";

    /// <summary>
    /// With two overloads, a number must first be matched to one of them; 7.25 has to fail on its
    /// fraction and not fall through to the Thing overload.
    /// </summary>
    public static string Mixed(int v) => "int " + v;

    public static string Mixed(Thing t) => "thing " + t.Name;

    public static long Colour(Tint t) => (long)t;

    public static string Flag(bool b) => b ? "yes" : "no";
}

[Flags]
public enum Layers
{
    None = 0,
    Ground = 1,
    Air = 2,
    Water = 4,
}

/// A mutable value: every field of it is writable in C#.
public struct Spot
{
    public Spot(float x, float y)
    {
        X = x;
        Y = y;
    }

    public float X;
    public float Y;
}

/// Members the binding layer hides, keeps read-only, or hands back as results.
public sealed class Surface
{
    public static string Folder { get; set; } = "data";

    [Foundation.Scripting.ScriptReadOnly]
    public static string Root { get; set; } = "/root";

    public static string Mode { get; [Foundation.Scripting.HostOnly] set; } = "normal";

    [Foundation.Scripting.HostOnly]
    public static int Secret;

    [Foundation.Scripting.HostOnly]
    public static void Reset() => Secret = 0;

    public Spot Place { get; set; } = new(1, 2);

    private readonly List<string> _items = ["a", "b"];

    public IReadOnlyList<string> Items => _items;

    public List<string> Copy => [.. _items];

    public int ItemCount => _items.Count;

    /// Fills the buffer from <paramref name="start"/> with 1, 2, 3...
    public static int Fill([System.Runtime.InteropServices.Out] byte[] buffer, int start)
    {
        for (var i = start; i < buffer.Length; i++) buffer[i] = (byte)(i - start + 1);
        return buffer.Length - start;
    }

    public static void Squares([System.Runtime.InteropServices.Out] int[] values)
    {
        for (var i = 0; i < values.Length; i++) values[i] = (i + 1) * (i + 1);
    }

    public static (int Quotient, int Remainder, string Text) Split(int a, int b) => (a / b, a % b, $"{a}/{b}");

    public static long Mask(Layers layers) => (long)layers;
}

/// Folders a host keeps as settings, writable by the scripts here: an interpreter's sandbox is
/// fixed from them as it starts, so moving them afterwards moves nothing.
public static class Folders
{
    public static string Data { get; set; } = Path.Combine(Path.GetTempPath(), "gamehost");

    public static string BuiltIn { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    public static Foundation.Storage.FileSandbox Sandbox() => new(Data, [BuiltIn]);
}

/// A host object holding values, as a transform holds its position and rotation.
public sealed class Body
{
    public System.Numerics.Vector3 Position { get; set; }

    public System.Numerics.Quaternion Rotation { get; set; } = System.Numerics.Quaternion.Identity;

    public List<System.Numerics.Vector2> Path { get; } = [new(1, 2), new(3, 4)];

    public Tally Count;

    public static System.Numerics.Vector3 Mid(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => (a + b) / 2;
}

/// A value with a method that changes it.
public struct Tally
{
    public Tally(int n) => N = n;

    public int N;

    public void Bump() => N++;

    public readonly int Next() => N + 1;

    public override readonly string ToString() => "tally " + N;
}

/// A value holding a reference: it crosses as a host object.
public readonly record struct Label(string Text, int Size);
