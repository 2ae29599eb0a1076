/*
 * Defines the records that the JSON tests write and read. Their field names, declaration order and
 * starting values appear literally in the expected texts of JsonUtilTests, so changing one here
 * means changing the tests as well. Some types exist to be refused, such as WithDictionary and
 * WithDate.
 */
using System.Numerics;

namespace ObstacleCourse.Engine.Tests.Json;

// Plain records shaped like the ones the game stores.
public sealed class PositionRecord
{
    public float x;
    public float y;
    public float z;
}

public sealed class RotationRecord
{
    public float x;
    public float y;
    public float z;
    public float w;
}

/// <summary>Made only from a vector, as the game's pose records are: nothing to run for missing members.</summary>
public sealed class VectorMadeRecord(Vector3 v)
{
    /// <summary>
    /// These initialisers need the constructor's vector. When only x is in the JSON, y and z come
    /// out as 0.
    /// </summary>
    public float x = v.X;
    public float y = v.Y;
    public float z = v.Z;
}

public struct FloatBox
{
    public float value;
}

/// <summary>
/// Written as a number, so Shoes appears as 5; the name "Face" is refused on reading.
/// </summary>
public enum Slot
{
    Headgear,
    Face,
    Shoes = 5,
}

/// <summary>
/// Its byte base sets the range: 255 still fits, while 256 and -1 are refused.
/// </summary>
public enum SmallSlot : byte
{
    First,
    Last = 255,
}

public class BaseRecord
{
    public int first = 1;
}

/// <summary>
/// Each member stands for one rule. Only first, visible, kept and last are written or read, with
/// the inherited field in front.
/// </summary>
public sealed class MemberRules : BaseRecord
{
    public const int Constant = 9;
    public static int shared = 8;
    public readonly int fixedValue = 7;
    public int visible = 2;
    [NonSerialized]
    public int skipped = 3;
    [SerializeField]
    private int kept = 4;
    private int hidden = 5;
    public int last = 6;

    public int Property { get; set; } = 10;

    /// <summary>
    /// Lets a test see the private fields without going through JSON.
    /// </summary>
    public (int Kept, int Hidden) Private => (kept, hidden);

    public void SetPrivate(int keptValue, int hiddenValue) => (kept, hidden) = (keptValue, hiddenValue);
}

public sealed class Inner
{
    public int number = 1;
    public string label = "inner";
}

public struct InnerStruct
{
    public int a;
    public bool b;
}

public sealed class EveryFieldType
{
    public int i = -3;
    /// <summary>
    /// 1099511627776, which is too large for 32 bits.
    /// </summary>
    public long l = 1L << 40;
    public float f = 0.5f;
    public double d = 0.1;
    public bool b = true;
    public string s = "say \"hi\" caf\u00e9";
    public Slot e = Slot.Shoes;
    public Vector2 v2 = new(1f, -2f);
    public Vector3 v3 = new(0.1f, 2.5f, -3f);
    public Quaternion q = Quaternion.Identity;
    public Inner inner = new();
    public InnerStruct pair = new() { a = 2, b = true };
    public Inner? noInner;
    public string? noText;
    public int[] ints = [1, 2, 3];
    public float[]? noFloats;
    public List<string> names = ["Red", "", "Blue"];
    public List<Inner> inners = [new() { number = 7, label = "seven" }];
    public Vector3[] points = [Vector3.One];
}

public sealed class WithDefaults
{
    public int gold = 7;
    public string name = "none";
    public float volume = 0.5f;
    public List<int> list = [1];
    /// <summary>
    /// 3 differs from Inner's own default of 1, so a test can tell which of the two starting values
    /// was used.
    /// </summary>
    public Inner inner = new() { number = 3 };
}

public sealed class WithDictionary
{
    public int ok;
    /// <summary>
    /// Refused for its type, even while it is empty.
    /// </summary>
    public Dictionary<string, int> table = [];
}

public sealed class WithDate
{
    public DateTime when;
}

/// <summary>
/// Refers to its own type, which allows both chains and cycles.
/// </summary>
public sealed class Node
{
    public int value;
    public Node? next;
}

public sealed class Mixed
{
    public int i;
    public long l;
    public float f;
    public double d;
    public bool b;
    /// <summary>
    /// Strings and collections here start empty, not null.
    /// </summary>
    public string s = "";
    public Slot e;
    public SmallSlot small;
    public Vector3 v;
    public int[] ints = [];
    public List<Inner> inners = [];
    public Inner inner = new();
    public InnerStruct pair;
}
