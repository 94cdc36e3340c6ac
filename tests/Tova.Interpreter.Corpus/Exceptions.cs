using Corpus.Kit.Exceptions;

namespace Corpus
{
    /// <summary>
    /// Throw and catch by type, filters and their order against finally blocks (filters run first),
    /// finally across frames, rethrow keeping the object, exceptions crossing host frames both ways.
    /// </summary>
    [Family]
    public static class Exceptions
    {
        private static Out s_o = null!;

        public static string Run()
        {
            var o = s_o = new Out();
            CatchByType(o);
            FilterOrder(o);
            FinallyOrder(o);
            Rethrow(o);
            Crossing(o);
            Runtime(o);
            ControlFlow(o);
            return o.ToString();
        }

        private static void CatchByType(Out o)
        {
            foreach (var kind in new[] { "game", "invalid", "argument", "null-argument", "plain" })
            {
                try
                {
                    Throw(kind);
                }
                catch (GameError e) when (e.Code > 100)
                {
                    o.Line("caught big GameError", e.Code, e.Message);
                }
                catch (GameError e)
                {
                    o.Line("caught GameError", e.Code, e.Message, e is InvalidOperationException);
                }
                catch (ArgumentNullException e)
                {
                    o.Line("caught ArgumentNullException", e.ParamName);
                }
                catch (ArgumentException e)
                {
                    o.Line("caught ArgumentException", e.GetType().Name, e.ParamName);
                }
                catch (InvalidOperationException e)
                {
                    o.Line("caught InvalidOperationException", e.Message);
                }
                catch (Exception e)
                {
                    o.Line("caught Exception", e.GetType().Name, e.Message);
                }
            }
            try
            {
                throw new GameError(500, "huge");
            }
            catch (InvalidOperationException e)
            {
                // A hot exception derived from a host exception, caught by the host type.
                o.Line("hot exception caught as host type", e.GetType().Name, e.Message, ((GameError)e).Code);
            }
            var custom = new DetailedError("detail", new GameError(1, "cause"));
            o.Line("inner exception and data", custom.InnerException?.Message, custom.Detail, custom.Data["where"]);
            o.Line("ToString starts with type and message", new GameError(2, "shown").ToString().Split('\n')[0].Trim());
        }

        private static void Throw(string kind)
        {
            switch (kind)
            {
                case "game": throw new GameError(7, "a game error");
                case "invalid": throw new InvalidOperationException("invalid");
                case "argument": throw new ArgumentOutOfRangeException("index", "out of range");
                case "null-argument": throw new ArgumentNullException("thing");
                default: throw new Exception("plain");
            }
        }

        private static bool Note(string what, bool result)
        {
            s_o.Line("  " + what);
            return result;
        }

        private static void FilterOrder(Out o)
        {
            o.Line("filter before inner finally");
            try
            {
                try
                {
                    Note("throw", true);
                    throw new GameError(3, "x");
                }
                finally
                {
                    Note("inner finally", true);
                }
            }
            catch (GameError) when (Note("filter 1 (false)", false))
            {
                Note("never", true);
            }
            catch (GameError e) when (Note("filter 2 (true) code " + e.Code, true))
            {
                Note("handler 2", true);
            }
            finally
            {
                Note("outer finally", true);
            }

            o.Line("filters across frames");
            try
            {
                Level1();
            }
            catch (Exception e) when (Note("outer filter sees " + e.Message, true))
            {
                Note("outer handler", true);
            }

            o.Line("filter that throws counts as false");
            try
            {
                try
                {
                    throw new GameError(4, "first");
                }
                catch (GameError) when (ThrowingFilter())
                {
                    Note("never", true);
                }
            }
            catch (GameError e)
            {
                Note("next handler gets the original: " + e.Message, true);
            }

            o.Line("filter runs before finally blocks inside host frames");
            try
            {
                // Between the throw and the filter: a hot finally in the lambda and the host's
                // Select and ToList frames. The filter runs first; the finally blocks run after it.
                new[] { 1 }.Select<int, int>(x =>
                {
                    try
                    {
                        Note("lambda throws", true);
                        throw new GameError(x, "through host frames");
                    }
                    finally
                    {
                        Note("lambda finally", true);
                    }
                }).ToList();
            }
            catch (GameError e) when (Note("outer filter sees " + e.Message, true))
            {
                Note("outer handler", true);
            }

            o.Line("filter reads locals and the exception");
            var limit = 5;
            for (var code = 4; code <= 6; code++)
            {
                try
                {
                    throw new GameError(code, "c" + code);
                }
                catch (GameError e) when (e.Code > limit)
                {
                    Note("above limit " + e.Code, true);
                }
                catch (GameError e)
                {
                    Note("within limit " + e.Code, true);
                }
            }
        }

        private static bool ThrowingFilter()
        {
            Note("filter throws", true);
            throw new InvalidOperationException("from filter");
        }

        private static void Level1()
        {
            try
            {
                Level2();
            }
            catch (ArgumentException) when (Note("level1 filter (false)", false))
            {
            }
            finally
            {
                Note("level1 finally", true);
            }
        }

        private static void Level2()
        {
            try
            {
                throw new GameError(9, "deep");
            }
            finally
            {
                Note("level2 finally", true);
            }
        }

        private static void FinallyOrder(Out o)
        {
            o.Line("finally order across frames");
            try
            {
                A();
            }
            catch (GameError e)
            {
                Note("caught " + e.Message, true);
            }
            o.Line("return value fixed before finally", ReturnInFinally(), FinallyCounter);
            o.Line("exception in finally replaces", ReplaceInFinally());
            o.Line("nested try in catch", NestedInCatch());
            o.Line("finally on break and continue", LoopFinally());
        }

        private static void A()
        {
            try
            {
                B();
            }
            finally
            {
                Note("A finally", true);
            }
        }

        private static void B()
        {
            try
            {
                try
                {
                    throw new GameError(1, "from B");
                }
                finally
                {
                    Note("B inner finally", true);
                }
            }
            catch (ArgumentException)
            {
                Note("never", true);
            }
            finally
            {
                Note("B outer finally", true);
            }
        }

        private static int FinallyCounter;

        private static int ReturnInFinally()
        {
            var x = 1;
            try
            {
                x = 2;
                return x;
            }
            finally
            {
                x = 3;
                FinallyCounter = x;
            }
        }

        private static string ReplaceInFinally()
        {
            try
            {
                try
                {
                    throw new GameError(1, "original");
                }
                finally
                {
                    throw new InvalidOperationException("replacement");
                }
            }
            catch (Exception e)
            {
                return e.GetType().Name + ":" + e.Message;
            }
        }

        private static string NestedInCatch()
        {
            var trail = "";
            try
            {
                throw new GameError(1, "outer");
            }
            catch (GameError outer)
            {
                try
                {
                    throw new InvalidOperationException("inner");
                }
                catch (InvalidOperationException inner)
                {
                    trail = outer.Message + "+" + inner.Message;
                }
                trail += "+after";
            }
            return trail;
        }

        private static string LoopFinally()
        {
            var trail = "";
            for (var i = 0; i < 4; i++)
            {
                try
                {
                    if (i == 1)
                        continue;
                    if (i == 3)
                        break;
                    trail += "body" + i + " ";
                }
                finally
                {
                    trail += "fin" + i + " ";
                }
            }
            return trail.TrimEnd();
        }

        private static void Rethrow(Out o)
        {
            var original = new GameError(5, "keep me");
            try
            {
                try
                {
                    throw original;
                }
                catch (GameError)
                {
                    throw;
                }
            }
            catch (GameError again)
            {
                o.Line("rethrow keeps the object", ReferenceEquals(original, again), again.Code);
            }
            try
            {
                try
                {
                    throw original;
                }
                catch (GameError e)
                {
                    throw e;
                }
            }
            catch (GameError again)
            {
                o.Line("throw e keeps the object", ReferenceEquals(original, again));
            }
            try
            {
                try
                {
                    int.Parse("not a number");
                }
                catch (FormatException e)
                {
                    throw new GameError(6, "wrapped", e);
                }
            }
            catch (GameError e)
            {
                o.Line("wrapped host exception", e.InnerException?.GetType().Name, e.Code);
            }
            try
            {
                try
                {
                    throw new ArgumentException("host type, rethrown");
                }
                catch
                {
                    throw;
                }
            }
            catch (ArgumentException e)
            {
                o.Line("untyped catch and rethrow", e.Message);
            }
            var caught = new List<Exception>();
            var same = new GameError(8, "same");
            for (var i = 0; i < 2; i++)
            {
                try
                {
                    throw same;
                }
                catch (Exception e)
                {
                    caught.Add(e);
                }
            }
            o.Line("throwing one object twice", ReferenceEquals(caught[0], caught[1]));
        }

        private static void Crossing(Out o)
        {
            // A host method calls back into a hot lambda that throws; the hot caller catches.
            try
            {
                var doubled = new[] { 1, 2, 3 }.Select(x => x == 2 ? throw new GameError(x, "in Select") : x * 2).ToList();
                o.Line("never", doubled.Count);
            }
            catch (GameError e)
            {
                o.Line("through LINQ Select", e.Message, e.Code);
            }
            var seen = new List<int>();
            try
            {
                Array.ForEach(new[] { 1, 2, 3 }, x =>
                {
                    seen.Add(x);
                    if (x == 2)
                        throw new InvalidOperationException("in ForEach");
                });
            }
            catch (InvalidOperationException e)
            {
                o.Line("through Array.ForEach", e.Message, seen);
            }
            try
            {
                new List<int> { 3, 1, 2 }.Sort((a, b) => throw new GameError(a + b, "in comparison"));
            }
            catch (InvalidOperationException e)
            {
                // List<T>.Sort wraps what a comparison throws.
                o.Line("through List.Sort", e.GetType().Name, e.InnerException is GameError, e.InnerException?.Message);
            }
            try
            {
                var d = new Dictionary<BadKey, int> { [new BadKey()] = 1 };
                o.Line("never", d.Count);
            }
            catch (GameError e)
            {
                o.Line("through a hot GetHashCode in Dictionary", e.Message);
            }
            string finallyRan = "no";
            try
            {
                try
                {
                    Func<int, int> f = x => x / (x - x);
                    o.Line("never", new[] { 5 }.Select(f).First());
                }
                finally
                {
                    finallyRan = "yes";
                }
            }
            catch (DivideByZeroException e)
            {
                o.Line("runtime error inside host iteration", e.GetType().Name, finallyRan);
            }
            // A host exception raised by the host, caught in hot code with a filter on its data.
            try
            {
                _ = new Dictionary<string, int>()["missing"];
            }
            catch (KeyNotFoundException e) when (e.Message.Contains("missing"))
            {
                o.Line("host exception with filter", e.GetType().Name);
            }
            o.Line("host catches a hot exception", HostCatches(() => throw new GameError(1, "to host")));
        }

        private static string HostCatches(Func<int> f)
        {
            // Lazy<T> catches what the hot factory throws, keeps it and throws the same object again.
            var lazy = new Lazy<int>(f, LazyThreadSafetyMode.ExecutionAndPublication);
            Exception? first = null;
            try
            {
                return "no exception " + lazy.Value;
            }
            catch (GameError e)
            {
                first = e;
            }
            try
            {
                return "no exception " + lazy.Value;
            }
            catch (GameError e)
            {
                return "cached by the host: " + e.Message + ", same object " + ReferenceEquals(first, e) + ", created " + lazy.IsValueCreated;
            }
        }

        private static void Runtime(Out o)
        {
            string? nothing = null;
            object boxed = "text";
            int[] arr = { 1 };
            var zero = 0;
            o.Try("null dereference", () => nothing!.Length);
            o.Try("null method call", () => ((GameError)null!).Code);
            o.Try("invalid cast", () => (int)boxed);
            o.Try("invalid hot cast", () => (GameError)(object)new InvalidOperationException());
            o.Try("index out of range", () => arr[1]);
            o.Try("divide by zero", () => 1 / zero);
            o.Try("checked overflow", () => checked(int.MaxValue + zero + 1));
            o.Try("stack of catch types", () =>
            {
                try
                {
                    return arr[5];
                }
                catch (NullReferenceException)
                {
                    return -1;
                }
            });
            o.Try("host throws ArgumentOutOfRange", () => new List<int>()[0]);
            o.Try("unbox to wrong type", () => (long)(object)1);
        }

        private static void ControlFlow(Out o)
        {
            var trail = new List<string>();
            var result = Search(new[] { 3, 8, 12 }, trail);
            o.Line("return from nested try", result, trail);
            o.Line("catch returns value", Parse("12"), Parse("x"), Parse(null));
            o.Line("goto out of try", GotoOut());
            o.Line("when on exception type", Filtered(new GameError(1, "g")), Filtered(new InvalidOperationException()), Filtered(new ArgumentException()));
        }

        private static int Search(int[] values, List<string> trail)
        {
            foreach (var v in values)
            {
                try
                {
                    try
                    {
                        if (v > 5)
                            return v;
                    }
                    finally
                    {
                        trail.Add("inner " + v);
                    }
                }
                finally
                {
                    trail.Add("outer " + v);
                }
            }
            return -1;
        }

        private static int Parse(string? s)
        {
            try
            {
                return int.Parse(s!);
            }
            catch (FormatException)
            {
                return -1;
            }
            catch (ArgumentNullException)
            {
                return -2;
            }
        }

        private static string GotoOut()
        {
            var trail = "";
            try
            {
                trail += "try ";
                goto done;
            }
            finally
            {
                trail += "finally ";
            }
        done:
            return trail + "label";
        }

        private static string Filtered(Exception e)
        {
            try
            {
                throw e;
            }
            catch (Exception x) when (x is GameError or ArgumentException)
            {
                return "filtered " + x.GetType().Name;
            }
            catch (Exception x)
            {
                return "plain " + x.GetType().Name;
            }
        }
    }
}

namespace Corpus.Kit.Exceptions
{
    internal class GameError : InvalidOperationException
    {
        public GameError(int code, string message) : base(message) => Code = code;

        public GameError(int code, string message, Exception inner) : base(message, inner) => Code = code;

        public int Code { get; }
    }

    internal sealed class DetailedError : Exception
    {
        public DetailedError(string detail, Exception inner) : base("detailed", inner)
        {
            Detail = detail;
            Data["where"] = "level 3";
        }

        public string Detail { get; }
    }

    internal sealed class BadKey
    {
        public override int GetHashCode() => throw new GameError(0, "no hash for you");

        public override bool Equals(object? obj) => false;
    }
}
