/*
 * Runs async methods on one thread under a hand-pumped synchronisation context and returns a text
 * trace of what happened. Run installs a FrameContext, calls the sections in order, and puts the
 * previous context back at the end. A method that suspends on an unfinished await captures that
 * context; its continuation is either queued there until Pump or Settle runs it, or resumed inline
 * when the completing code is already on that context. Awaits on finished work go straight on. The
 * async methods write through Note to the static s_o, so their steps interleave with the lines the
 * sections add.
 */
using System.Runtime.CompilerServices;
using Corpus.Kit.Async;

namespace Corpus
{
    /// <summary>
    /// async methods on one thread: awaiting completed host tasks, hot tasks and sources the program
    /// completes itself, continuations resumed by a synchronisation context the family pumps like a
    /// frame loop, exceptions and cancellation, ValueTask, async iterators, custom awaitables.
    /// Nothing waits on a timer or the thread pool.
    /// </summary>
    [Family(Extended = true)]
    public static class Async
    {
        /// <summary>
        /// Shared by Note and Report, which have no Out parameter. Run assigns it before anything
        /// can write, and a second run replaces it, so runs must not overlap.
        /// </summary>
        private static Out s_o = null!;

        public static string Run()
        {
            var o = s_o = new Out();
            var previous = SynchronizationContext.Current;
            var frames = new FrameContext();
            // Has to happen before any section starts, because an await captures the current
            // context when it suspends. With no context installed, the continuations would go to
            // the thread pool instead of the frame queue.
            SynchronizationContext.SetSynchronizationContext(frames);
            try
            {
                Completed(o);
                Suspended(o, frames);
                Failures(o, frames);
                Cancellation(o, frames);
                Combinators(o, frames);
                Streams(o, frames);
            }
            finally
            {
                // Runs even if a section throws, so the caller's thread is not left with a context
                // that nobody pumps.
                SynchronizationContext.SetSynchronizationContext(previous);
            }
            return o.ToString();
        }

        private static void Note(string what) => s_o.Line("  " + what);

        /// <summary>A task's outcome without waiting: a task the model left pending must not hang the run.</summary>
        private static object? Of<T>(Task<T> t) =>
            !t.IsCompleted ? "(pending)" : t.IsFaulted ? "(faulted " + t.Exception?.InnerException?.GetType().Name + ")" : t.IsCanceled ? "(cancelled)" : t.Result;

        private static void Completed(Out o)
        {
            // Every await in this section finds its operand finished, so no pump is needed and the
            // results can be read at once: 5, then 40, 6, "ab" and "ready7".
            var t = AddAsync(2, 3);
            o.Line("completed awaits finish synchronously", t.IsCompleted, Of(t), t.Status);
            var v = ValueAsync(4);
            o.Line("ValueTask completed", v.IsCompleted, v.Result);
            var chain = ChainAsync(3);
            o.Line("hot awaiting hot, all completed", chain.IsCompletedSuccessfully, Of(chain));
            o.Line("Task.FromResult and CompletedTask", Of(AwaitHost()));
            o.Line("custom awaitable", Of(Custom()));
        }

        private static async Task<int> AddAsync(int a, int b)
        {
            var x = await Task.FromResult(a);
            await Task.CompletedTask;
            return x + b;
        }

        private static async ValueTask<int> ValueAsync(int x)
        {
            // A default ValueTask counts as successfully completed, so this await does not
            // suspend.
            await new ValueTask();
            return x * await new ValueTask<int>(10);
        }

        /// <summary>
        /// Each level calls the next before awaiting it, so the recursion unwinds synchronously
        /// from n == 0: for 3 it gives 3 * 2 * 1 * 1 = 6. A negative n would not reach the base
        /// case.
        /// </summary>
        private static async Task<int> ChainAsync(int n) => n == 0 ? 1 : n * await ChainAsync(n - 1);

        private static async Task<string> AwaitHost()
        {
            var a = await Task.FromResult("a");
            await Task.CompletedTask;
            var b = await new ValueTask<string>("b");
            return a + b;
        }

        private static async Task<string> Custom() => await new Ready<string>("ready") + await new Ready<int>(7);

        private static void Suspended(Out o, FrameContext frames)
        {
            o.Line("suspension and resumption through the frame context");
            // With RunContinuationsAsynchronously, SetResult posts the waiter to the captured
            // context instead of running it inline. That is why work is still incomplete and
            // Pending is above zero until frame 2, after which the result is 10.
            var gate = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
            var work = Waiter("w1", gate.Task);
            o.Line("  started", work.IsCompleted);
            frames.Pump("frame 1 (nothing to run)");
            gate.SetResult(5);
            o.Line("  result set, continuation posted", work.IsCompleted, frames.Pending > 0);
            frames.Pump("frame 2");
            o.Line("  after frame 2", work.IsCompleted, Of(work));

            var yielding = Yielder();
            o.Line("  Task.Yield suspends", yielding.IsCompleted);
            // Yielder suspends twice, and the continuation it posts during frame 3 is left for
            // frame 4, so it needs both pumps to return 2.
            frames.Pump("frame 3");
            frames.Pump("frame 4");
            o.Line("  yielder", yielding.IsCompleted, Of(yielding));

            var first = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            var second = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            var both = Sequence(first.Task, second.Task);
            // Nobody is awaiting second yet, so completing it posts nothing and frame 5 has no
            // work. Once first resumes Sequence in frame 6, the await on b finds a finished task
            // and runs on to the end.
            second.SetResult("second");
            frames.Pump("frame 5 (first still pending)");
            first.SetResult("first");
            frames.Pump("frame 6");
            frames.Pump("frame 7");
            o.Line("  sequence", both.IsCompleted, Of(both));
            // Inner's yield is posted before Outer suspends on it. When Inner finishes inside a
            // pump, the context Outer captured is current, so Outer can resume in that same
            // callback.
            var nested = Outer(frames);
            frames.Pump("frame 8");
            frames.Pump("frame 9");
            o.Line("  nested hot tasks", nested.IsCompleted, Of(nested));
            var runner = new Runner();
            runner.Start();
            frames.Pump("frame 10");
            // An async void method has no task to inspect. It reports to the context instead,
            // through OperationStarted on entry and OperationCompleted on finishing, so both
            // counters read 1 here; the Task-returning methods do not touch them.
            o.Line("  async void", runner.Done, frames.Started, frames.Completed);
        }

        private static async Task<int> Waiter(string name, Task<int> gate)
        {
            Note(name + " before await");
            var v = await gate;
            // The check holds because the pump runs on the thread where Run installed the context.
            Note(name + " resumed with " + v + ", on the frame context " + (SynchronizationContext.Current is FrameContext));
            return v * 2;
        }

        private static async Task<int> Yielder()
        {
            var steps = 0;
            for (var i = 0; i < 2; i++)
            {
                await Task.Yield();
                steps++;
                Note("yielder step " + steps);
            }
            return steps;
        }

        private static async Task<string> Sequence(Task<string> a, Task<string> b)
        {
            var x = await a;
            Note("got " + x);
            var y = await b;
            Note("got " + y + " without suspending");
            return x + "+" + y;
        }

        private static async Task<string> Outer(FrameContext frames)
        {
            Note("outer starts");
            var inner = Inner();
            Note("outer awaits inner");
            var r = await inner;
            Note("outer resumes");
            return "outer(" + r + ")";
        }

        private static async Task<string> Inner()
        {
            await Task.Yield();
            Note("inner resumes");
            return "inner";
        }

        private static void Failures(Out o, FrameContext frames)
        {
            o.Line("exceptions");
            // An exception thrown before the first await still ends up in the returned task, not
            // at the call, so this line does not throw.
            var early = Throws(false);
            o.Line("  thrown before any await faults the task", early.IsFaulted, early.Exception?.InnerException?.Message);
            var late = Throws(true);
            frames.Pump("frame 11");
            o.Line("  thrown after an await", late.IsFaulted, late.Exception?.InnerException?.GetType().Name);
            // One pump covers both methods: Throws resumes and faults, and its completion resumes
            // the awaiting method inline. The await rethrows the original exception, so the filter
            // on "late" matches.
            var caught = CatchesAwaited();
            frames.Pump("frame 12");
            o.Line("  caught by the awaiting hot method", Of(caught));
            var gate = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
            var waiting = Catching(gate.Task);
            gate.SetException(new InvalidOperationException("set by the program"));
            frames.Pump("frame 13");
            o.Line("  exception from a source", Of(waiting));
            var fin = WithFinally();
            frames.Pump("frame 14");
            o.Line("  finally in async", fin.IsFaulted);
            // GetAwaiter().GetResult() throws the stored InvalidOperationException itself, whereas
            // Result below wraps it in an AggregateException. Neither blocks, because
            // Throws(false) returns a task that has already faulted.
            o.Try("  GetResult rethrows the original type", () => Throws(false).GetAwaiter().GetResult());
            o.Try("  Result wraps in AggregateException", () => Throws(false).Result);
            // Both inputs have already faulted, so WhenAll is finished on return and its Exception
            // holds two inner exceptions. Awaiting it would rethrow just one of them.
            var many = Task.WhenAll(Throws(false), Throws(false));
            o.Line("  WhenAll keeps every exception", many.Exception?.InnerExceptions.Count);
        }

        private static async Task<int> Throws(bool afterAwait)
        {
            if (afterAwait)
                await Task.Yield();
            // The message records which path was taken, and the catch filter in CatchesAwaited
            // depends on the exact text "late".
            throw new InvalidOperationException(afterAwait ? "late" : "early");
        }

        private static async Task<string> CatchesAwaited()
        {
            try
            {
                await Throws(true);
                return "no";
            }
            catch (InvalidOperationException e) when (e.Message == "late")
            {
                return "caught " + e.Message;
            }
        }

        private static async Task<string> Catching(Task<int> t)
        {
            try
            {
                return "value " + await t;
            }
            catch (InvalidOperationException e)
            {
                return "caught: " + e.Message;
            }
        }

        private static async Task WithFinally()
        {
            try
            {
                await Task.Yield();
                throw new ArgumentException("in try");
            }
            finally
            {
                Note("async finally runs");
            }
        }

        private static void Cancellation(Out o, FrameContext frames)
        {
            o.Line("cancellation");
            var cts = new CancellationTokenSource();
            var registered = "";
            // Cancel invokes registered callbacks synchronously before it returns, so the text is
            // set without a pump.
            cts.Token.Register(() => registered += "callback ran");
            // Step 0 runs during this call and steps 1 and 2 in frames 15 and 16. The loop notices
            // the cancellation when frame 17 brings it back to the check at the top.
            var loop = Loop(cts.Token);
            frames.Pump("frame 15");
            frames.Pump("frame 16");
            cts.Cancel();
            o.Line("  cancel runs callbacks at once", registered);
            frames.Pump("frame 17");
            // An OperationCanceledException that escapes an async method makes its task Canceled,
            // not Faulted.
            o.Line("  loop", loop.Status, loop.IsCanceled);
            o.Try("  awaiting a cancelled task throws", () => loop.GetAwaiter().GetResult());
            var pre = Task.FromCanceled<int>(new CancellationToken(true));
            o.Line("  pre-cancelled", pre.IsCanceled, Of(Observe(pre)));
            // This source has no asynchronous-continuation flag, so SetCanceled can resume Observe
            // inline, on the context it captured.
            var source = new TaskCompletionSource<int>();
            var watching = Observe(source.Task);
            source.SetCanceled();
            frames.Pump("frame 18");
            o.Line("  cancelled source", Of(watching));
            // Linking to a token that is already cancelled gives a source that is cancelled from
            // the start.
            var linked = CancellationTokenSource.CreateLinkedTokenSource(cts.Token);
            o.Line("  linked token", linked.IsCancellationRequested);
        }

        private static async Task Loop(CancellationToken token)
        {
            var i = 0;
            while (true)
            {
                token.ThrowIfCancellationRequested();
                Note("loop step " + i++);
                await Task.Yield();
            }
        }

        private static async Task<string> Observe(Task<int> t)
        {
            try
            {
                await t;
                return "completed";
            }
            catch (OperationCanceledException e)
            {
                // Awaiting a cancelled task throws TaskCanceledException, which derives from the
                // caught type, so the runtime name is what gets reported.
                return "cancelled (" + e.GetType().Name + ")";
            }
        }

        private static void Combinators(Out o, FrameContext frames)
        {
            o.Line("combinators");
            // Plain sources: the combinators complete inside SetResult, on this thread, and so do
            // the awaits on them (they were made on this context). Sources that run continuations
            // asynchronously would hand the combinators' completion to the thread pool.
            var a = new TaskCompletionSource<int>();
            var b = new TaskCompletionSource<int>();
            var all = Sum(a.Task, b.Task);
            var any = FirstOf(a.Task, b.Task);
            // Completing b alone settles the WhenAny, giving "first done is b with 2", while the
            // WhenAll still waits for a. Once a is set the sum is 3.
            b.SetResult(2);
            frames.Pump("frame 19");
            o.Line("  after b", all.IsCompleted, Of(any));
            a.SetResult(1);
            frames.Pump("frame 20");
            o.Line("  after a", all.IsCompleted, Of(all));
            var lambda = new Func<int, Task<int>>(async x =>
            {
                await Task.Yield();
                return x + 100;
            });
            var fromLambda = lambda(1);
            frames.Pump("frame 21");
            o.Line("  async lambda", Of(fromLambda));
            // The antecedent has finished, so ExecuteSynchronously lets the continuation run on
            // this thread inside ContinueWith, giving 9. Without the option it would be scheduled
            // to the default scheduler, and Of could see it pending.
            var continued = Task.FromResult(3).ContinueWith(t => t.Result * 3, TaskContinuationOptions.ExecuteSynchronously);
            o.Line("  ContinueWith on a completed task", Of(continued));
        }

        private static async Task<int> Sum(Task<int> a, Task<int> b)
        {
            var results = await Task.WhenAll(a, b);
            return results.Sum();
        }

        private static async Task<string> FirstOf(Task<int> a, Task<int> b)
        {
            var first = await Task.WhenAny(a, b);
            // WhenAny returns the winning task itself, so a reference comparison identifies it and
            // reading Result does not block.
            return "first done is " + (first == a ? "a" : "b") + " with " + first.Result;
        }

        private static void Streams(Out o, FrameContext frames)
        {
            o.Line("async iterators");
            // Calling Numbers runs none of its body; the first request for an item inside Consume
            // starts it. Three items add up to 6.
            var consumed = Consume(Numbers(3));
            frames.Settle(consumed, "stream");
            o.Line("  consumed", Of(consumed));
            var broken = ConsumeFirst(Numbers(5));
            frames.Settle(broken, "broken stream");
            o.Line("  early break", Of(broken));
        }

        private static async IAsyncEnumerable<int> Numbers(int n)
        {
            try
            {
                for (var i = 1; i <= n; i++)
                {
                    await Task.Yield();
                    Note("producing " + i);
                    yield return i;
                }
            }
            finally
            {
                // Runs both when the loop ends and when the consumer stops early, because
                // disposing the iterator resumes it into this block.
                Note("async iterator finally");
            }
        }

        private static async Task<int> Consume(IAsyncEnumerable<int> items)
        {
            var sum = 0;
            await foreach (var x in items)
                sum += x;
            return sum;
        }

        private static async Task<int> ConsumeFirst(IAsyncEnumerable<int> items)
        {
            // Returning from the loop body still disposes the iterator before this method's task
            // completes, so its finally note appears ahead of the result. With Numbers(5) the
            // result is 10 and items 2 to 5 are not produced.
            await foreach (var x in items)
                return x * 10;
            return -1;
        }

        /// <summary>
        /// Lets FrameContext, which lives in another namespace and has no Out, add its frame
        /// markers to the same trace.
        /// </summary>
        internal static void Report(string what) => Note(what);
    }
}

namespace Corpus.Kit.Async
{
    /// <summary>A single-threaded context pumped by hand, as a frame loop would: posts queue up and run at the next pump.</summary>
    internal sealed class FrameContext : SynchronizationContext
    {
        private readonly Queue<(SendOrPostCallback Callback, object? State)> _posted = new();

        public int Pending => _posted.Count;
        public int Started { get; private set; }
        public int Completed { get; private set; }

        /// <summary>
        /// Stores the callback without running it. The queue has no locking, so posts are expected
        /// on the thread that pumps.
        /// </summary>
        public override void Post(SendOrPostCallback d, object? state) => _posted.Enqueue((d, state));

        /// <summary>
        /// Send means the caller waits for the callback, so it runs at once and bypasses the queue.
        /// </summary>
        public override void Send(SendOrPostCallback d, object? state) => d(state);

        public override void OperationStarted() => Started++;

        public override void OperationCompleted() => Completed++;

        /// <summary>Runs what was posted before this pump; what those post runs at the next one.</summary>
        public void Pump(string frame)
        {
            Corpus.Async.Report(frame);
            RunPosted();
        }

        /// <summary>Pumps, quietly, until <paramref name="task"/> ends or the posts run out.</summary>
        public void Settle(Task task, string what)
        {
            // Ends when the task finishes, when nothing is queued that could advance it, or after
            // 100 rounds, so a task that cannot complete does not hang the run.
            for (var frame = 0; frame < 100 && !task.IsCompleted && _posted.Count > 0; frame++)
                RunPosted();
            Corpus.Async.Report(what + (task.IsCompleted ? " settled" : " still pending with nothing posted"));
        }

        private void RunPosted()
        {
            // The count is taken before any callback runs, so work posted by a callback stays
            // queued for the next round. Looping until the queue was empty would merge frames, and
            // a method that keeps yielding, such as Loop, would hold the pump.
            var count = _posted.Count;
            for (var i = 0; i < count; i++)
            {
                var (callback, state) = _posted.Dequeue();
                callback(state);
            }
        }
    }

    /// <summary>
    /// Meets the awaitable pattern with GetAwaiter alone. Since IsCompleted is true, an await goes
    /// straight to GetResult and the method does not suspend.
    /// </summary>
    internal readonly struct Ready<T>
    {
        private readonly T _value;

        public Ready(T value) => _value = value;

        public Awaiter GetAwaiter() => new(_value);

        public readonly struct Awaiter : INotifyCompletion
        {
            private readonly T _value;

            public Awaiter(T value) => _value = value;

            public bool IsCompleted => true;

            public T GetResult() => _value;

            /// <summary>
            /// Required by INotifyCompletion. An await does not reach it while IsCompleted is true;
            /// a direct caller gets the continuation run immediately.
            /// </summary>
            public void OnCompleted(Action continuation) => continuation();
        }
    }

    internal sealed class Runner
    {
        public bool Done { get; private set; }

        /// <summary>
        /// Returns to the caller at the yield, so Done stays false until a pump runs the rest.
        /// </summary>
        public async void Start()
        {
            await Task.Yield();
            Done = true;
        }
    }
}
