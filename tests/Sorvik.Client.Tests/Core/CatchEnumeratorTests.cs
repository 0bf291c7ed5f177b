// The exception-catching routine runner: its case table, deep nesting, restart and disposal.
using System.Collections;
using Tessaril;

namespace Sorvik.Client.Tests.Core;

/// <summary>
/// Drives CatchEnumerator by hand, one MoveNext at a time, and checks its result, its Current and
/// its callbacks. A table of small routines pins the stepping rules: a yielded routine is entered
/// within the same advance, other values are passed out, and an exception ends the run and is
/// reported once. Separate tests cover a throwing callback, very deep nesting, Reset and Dispose.
/// The iterator methods are the inputs; their bodies run only when the runner steps them, so the
/// position of each yield determines the expected counts.
/// </summary>
public class CatchEnumeratorTests
{
    /// <summary>What one advance returned: the result, how many step callbacks it ran, and the current value.</summary>
    private readonly record struct Advance(bool Result, int Steps, object? Current);

    /// <summary>
    /// Compared by reference, so the runner must pass on this very object. It and AnyRoutine must
    /// stay above Cases: static fields initialise in textual order, and the table would otherwise
    /// store null.
    /// </summary>
    private static readonly object Wait = new object();

    /// <summary>Expected current value that only has to be a routine (the runner keeps the last value it read).</summary>
    private static readonly object AnyRoutine = new object();

    private sealed class Case
    {
        /// <summary>
        /// A factory rather than an enumerator, because an iterator object can be run through only
        /// once.
        /// </summary>
        public required Func<IEnumerator> Routine;
        /// <summary>
        /// When set, the first advance returns true without stepping the routine, hence the leading
        /// entry with 0 steps.
        /// </summary>
        public bool Delay;
        public bool WithCallbacks = true;
        /// <summary>
        /// One entry per advance; its length also decides how often the test calls MoveNext,
        /// including calls after the end.
        /// </summary>
        public required Advance[] Expected;
        public int Exceptions;
    }

    /// <summary>
    /// Ends on its first step. That step still counts as one callback, although it yields nothing.
    /// </summary>
    private static IEnumerator Finishing() { yield break; }

    private static IEnumerator YieldsOnceThenEnds(object? value) { yield return value; }

    /// <summary>
    /// Advance 1 steps the parent and then the child (2 steps, null). Advance 2 finishes the child
    /// and resumes the parent up to its own null (2 steps). Advance 3 ends the parent (1 step).
    /// </summary>
    private static IEnumerator ParentOfChild()
    {
        yield return YieldsOnceThenEnds(null);
        yield return null;
    }

    private static IEnumerator Throwing() { yield return null; throw new InvalidOperationException("deep"); }

    /// <summary>
    /// The two outer routines each yield successfully, giving 2 steps; the innermost throws, and a
    /// throwing step runs no step callback. Current then still holds the last routine read.
    /// </summary>
    private static IEnumerator TwoLevelsThenThrow()
    {
        yield return ThrowsAtOnce();
    }

    private static IEnumerator ThrowsAtOnce()
    {
        yield return ThrowingAtFirstStep();
    }

    private static IEnumerator ThrowingAtFirstStep()
    {
        throw new InvalidOperationException("two levels deep");
#pragma warning disable CS0162
        // Unreachable, but a yield is what makes this method an iterator; without it the exception
        // would be thrown when the method is called, not when it is stepped.
        yield break;
#pragma warning restore CS0162
    }

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["delay, routine finishing at once"] = new Case
        {
            Routine = Finishing, Delay = true,
            Expected = new[] { new Advance(true, 0, null), new Advance(false, 1, null), new Advance(false, 0, null) },
        },
        ["nested routine resumes its parent in the same advance"] = new Case
        {
            Routine = ParentOfChild,
            Expected = new[] { new Advance(true, 2, null), new Advance(true, 2, null), new Advance(false, 1, null) },
        },
        ["exception two levels deep stops the runner once"] = new Case
        {
            Routine = TwoLevelsThenThrow, Exceptions = 1,
            Expected = new[] { new Advance(false, 2, AnyRoutine), new Advance(false, 0, null) },
        },
        ["exception after a yield"] = new Case
        {
            Routine = Throwing, Exceptions = 1,
            Expected = new[] { new Advance(true, 1, null), new Advance(false, 0, null), new Advance(false, 0, null) },
        },
        ["a value that is not a routine reaches the driver unchanged"] = new Case
        {
            Routine = () => YieldsOnceThenEnds(Wait),
            Expected = new[] { new Advance(true, 1, Wait), new Advance(false, 1, null) },
        },
        ["no callbacks: same stepping without the calls"] = new Case
        {
            Routine = ParentOfChild, WithCallbacks = false,
            Expected = new[] { new Advance(true, 0, null), new Advance(true, 0, null), new Advance(false, 0, null) },
        },
    };

    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Runs_the_case_table(string name)
    {
        var c = Cases[name];
        int steps = 0, exceptions = 0;
        var runner = c.WithCallbacks
            ? new CatchEnumerator(c.Routine(), () => steps++, _ => exceptions++, c.Delay)
            : new CatchEnumerator(c.Routine(), null, null, c.Delay);

        var actual = new List<Advance>();
        foreach (var _ in c.Expected)
        {
            // Reset on each round so that the count belongs to one advance, whereas exceptions
            // adds up over the whole run.
            steps = 0;
            var result = runner.MoveNext();
            actual.Add(new Advance(result, steps, runner.Current));
        }

        Assert.Equal(c.Expected.Length, actual.Count);
        for (var i = 0; i < actual.Count; i++)
        {
            var e = c.Expected[i];
            var a = actual[i];
            Assert.True(e.Result == a.Result && e.Steps == a.Steps, $"advance {i + 1}: expected {e}, got {a}");
            if (ReferenceEquals(e.Current, AnyRoutine)) Assert.IsAssignableFrom<IEnumerator>(a.Current);
            else Assert.Same(e.Current, a.Current);
        }
        Assert.Equal(c.WithCallbacks ? c.Exceptions : 0, exceptions);
    }

    /// <summary>
    /// The exception comes from the callback rather than the routine, yet it must reach the same
    /// handler, and MoveNext must return false instead of throwing.
    /// </summary>
    [Fact]
    public void A_step_callback_that_throws_is_reported_and_stops_the_runner()
    {
        Exception? reported = null;
        var runner = new CatchEnumerator(ParentOfChild(), () => throw new InvalidOperationException("callback"), e => reported = e);

        Assert.False(runner.MoveNext());
        Assert.Equal("callback", reported?.Message);
        Assert.False(runner.MoveNext());
    }

    private static IEnumerator ManyFinishedChildren(int count)
    {
        for (var i = 0; i < count; i++) yield return Finishing();
        yield return Wait;
    }

    /// <summary>
    /// Calling Chain only creates an iterator object, so building the chain does not recurse. The
    /// runner opens one level per step, and depth 0 yields Wait.
    /// </summary>
    private static IEnumerator Chain(int depth)
    {
        if (depth > 0) yield return Chain(depth - 1);
        else yield return Wait;
    }

    [Theory]
    [InlineData("finished children in a row")]
    [InlineData("a chain of nested routines")]
    public void Deep_or_long_nesting_does_not_overflow_the_stack(string shape)
    {
        // The chain shape keeps 200,001 routines open at once. A runner that recursed per level
        // would overflow the stack, which .NET cannot catch, and end the test process.
        const int n = 200_000;
        var routine = shape == "a chain of nested routines" ? Chain(n) : ManyFinishedChildren(n);
        Exception? reported = null;
        var runner = new CatchEnumerator(routine, null, e => reported = e);

        // A single advance must get through all the children or levels, because Wait is the first
        // value that is not a routine.
        Assert.True(runner.MoveNext());
        Assert.Same(Wait, runner.Current);
        Assert.Null(reported);
    }

    [Fact]
    public void Restart_steps_the_same_routine_object_from_where_it_stands()
    {
        var calls = 0;
        IEnumerator Counting()
        {
            calls++;
            yield return null;
            calls++;
        }
        var routine = Counting();
        var runner = new CatchEnumerator(routine);
        while (runner.MoveNext()) { }
        Assert.Equal(2, calls);

        // The iterator has already finished and is not recreated, so the next advance returns
        // false and calls stays at 2.
        runner.Reset();
        Assert.False(runner.MoveNext());
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Disposing_the_runner_runs_the_cleanup_of_every_routine_on_its_stack()
    {
        var cleaned = new List<string>();
        IEnumerator Inner()
        {
            try { yield return Wait; }
            finally { cleaned.Add("inner"); }
        }
        IEnumerator Outer()
        {
            try { yield return Inner(); }
            finally { cleaned.Add("outer"); }
        }
        var runner = new CatchEnumerator(Outer());
        // Needed before Dispose: an iterator runs its finally blocks on disposal only if it is
        // suspended inside the try.
        Assert.True(runner.MoveNext());

        runner.Dispose();

        // The innermost routine is cleaned up first, as nested finally blocks would be.
        Assert.Equal(new[] { "inner", "outer" }, cleaned);
        Assert.False(runner.MoveNext());
    }
}
