namespace Kernels;

/// <summary>Plain recursive calls: fib(25), 242,785 calls of a two-argument-free static method.</summary>
public static class Recursion
{
    public const int N = 25;

    public static long Run() => Fib(N);

    private static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);
}
