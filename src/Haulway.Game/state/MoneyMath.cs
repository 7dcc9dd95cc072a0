namespace Haulway.Game.state;

/// <summary>Money arithmetic that never wraps: a rich player stays rich.</summary>
public static class MoneyMath
{
    /// <summary><paramref name="money"/> plus <paramref name="pay"/>, held at the largest and smallest amounts an int can store.</summary>
    public static int Add(int money, int pay) => (int)Math.Clamp((long)money + pay, int.MinValue, int.MaxValue);
}
