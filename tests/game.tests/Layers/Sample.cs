// Small types for the reference reader: each uses Used (or IUsed) in one way only.
namespace Zembrook.Tests.Layers.Sample;

public interface IUsed;

public class Used : IUsed
{
    /// <summary>
    /// The reader's test keeps uses whose two names start with this text and cuts Length + 1
    /// characters off both, so it must equal the namespace declared above.
    /// </summary>
    public const string Namespace = "Zembrook.Tests.Layers.Sample";
    public const int Constant = 3;
    public static int Value;
    public static void Call() { }
}

public sealed class UsedException : Exception
{
    public UsedException() : base("used") { }
}

/// <summary>
/// The enum argument here makes reading this type's own attributes pass through
/// GetUnderlyingEnumType.
/// </summary>
[AttributeUsage(AttributeTargets.All)]
public sealed class MarkAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}

public class ByBase : Used;
public class ByInterface : IUsed;
public class ByField { public Used? Field; }
public class ByGenericArgument { public List<Used> Field = []; }
public class ByParameter { public static void M(Used used) { } }
public class ByCast { public static bool M(object o) => o is Used; }
public class ByLambda { public Func<int> Field = () => Used.Value; }
/// <summary>
/// The call to Used lands in a nested state machine, so the edge depends on nested types being
/// reported under their outermost type.
/// </summary>
public class ByAsyncBody { public static async Task M() { await Task.Yield(); Used.Call(); } }
public class ByAttributeType { [Mark(typeof(Used))] public int Field; }
public class ByTypeOf { public static Type M() => typeof(Used); }
public class ByConstraint { public static void M<T>() where T : Used { } }
public class ByCatch { public static void M() { try { Console.Write(""); } catch (UsedException) { } } }
public class BySwitch
{
    public static int M(int i)
    {
        // Four adjacent cases give a jump table, and the call behind it is found only if the
        // reader skips that table by its exact length.
        switch (i) { case 0: return 1; case 1: return 4; case 2: return 9; case 3: return 16; }
        Used.Call();
        return 0;
    }
}
// constants are folded into the user: this one leaves no trace
public class ByConstant { public static int M() => Used.Constant; }
