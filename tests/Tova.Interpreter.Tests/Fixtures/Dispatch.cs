using System.Linq.Expressions;

namespace Tova.Interpreter.Tests.Fixtures;

/// <summary>Generic virtual methods overridden in generic subclasses, reached through one call site by several receivers.</summary>
public static class GenericDispatch
{
    public class Base<T>
    {
        public virtual string Tag<U>(U u) => "base<" + typeof(T).Name + ">(" + typeof(U).Name + " " + u + ")";
    }

    public class Mid<T> : Base<T>
    {
        public override string Tag<U>(U u) => "mid<" + typeof(T).Name + "," + typeof(U).Name + "> " + base.Tag(u);
    }

    public sealed class Leaf : Mid<string>
    {
        public override string Tag<U>(U u) => "leaf " + base.Tag(u);
    }

    public sealed class Other : Base<string>
    {
    }

    public interface IShape
    {
        string Area<T>(T scale);

        string Describe() => "shape " + Area(2);
    }

    public sealed class Square<N> : IShape
    {
        public string Area<T>(T scale) => "square<" + typeof(N).Name + "> by " + typeof(T).Name + " " + scale;
    }

    public static string Run()
    {
        var lines = new List<string>();
        Base<string>[] receivers = { new Base<string>(), new Mid<string>(), new Leaf(), new Other(), new Leaf() };
        // One call site, the receiver type changing between calls; then the same site over other method arguments.
        foreach (var r in receivers)
            lines.Add(r.Tag(1));
        foreach (var r in receivers)
            lines.Add(r.Tag("s"));
        Func<double, string> bound = new Leaf().Tag;
        lines.Add(bound(0.5));
        IShape s = new Square<long>();
        lines.Add(s.Area('c'));
        lines.Add(s.Describe());
        return string.Join("\n", lines);
    }

    /// <summary>A hot-fix implementation of a host interface whose members are generic methods.</summary>
    public sealed class Provider : IQueryProvider
    {
        public IQueryable CreateQuery(Expression expression) => throw new NotImplementedException();

        public IQueryable<TElement> CreateQuery<TElement>(Expression expression) => throw new NotImplementedException();

        public object? Execute(Expression expression) => 1;

        public TResult Execute<TResult>(Expression expression) => default!;
    }

    public static object? ExecuteThroughTheHostInterface() => ((IQueryProvider)new Provider()).Execute<int>(Expression.Constant(1));
}
