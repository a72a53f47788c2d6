namespace Zembrook.Foundation;

/// <summary>Arithmetic on item amounts and rewards: it saturates at the ends of the int range instead of wrapping.</summary>
public static class Amounts
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public static int Times(int a, int b) => (int)Math.Clamp((long)a * b, int.MinValue, int.MaxValue);
}
