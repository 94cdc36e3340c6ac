using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Tweening;

namespace Tova.Engine.Tests.Tweening;

/// <summary>A fresh world on a stepped clock; tweens move only when a test steps it.</summary>
public abstract class TweenFixture : IDisposable
{
    protected readonly World World = new();

    public virtual void Dispose() => World.Dispose();

    /// <summary>Steps the clock by <paramref name="seconds"/> in one frame.</summary>
    protected void At(double seconds) => World.Step(seconds);

    protected GameObject Box(string name = "box", Vector3? position = null)
    {
        var go = new GameObject(World, name);
        if (position is { } p)
            go.Transform.LocalPosition = p;
        return go;
    }

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    protected static void Near(Vector4 expected, Vector4 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector4.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    protected static void Near(float expected, float actual, float tolerance = 1e-4f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>A settable value for generic tweens; counts the sets.</summary>
    protected sealed class Cell<T>(T value)
    {
        public T Value = value;
        public int Sets;

        public T Get() => Value;

        public void Set(T v)
        {
            Value = v;
            Sets++;
        }
    }
}
