/*
 * Checks that MethodWarmUp compiles a type's methods ahead of use, by comparing the JIT's count of
 * compiled methods before and after their first calls.
 */
using System.Runtime;
using System.Runtime.CompilerServices;
using PulseDrill.Platform;

namespace PulseDrill.Tests.Platform;

public class MethodWarmUpTests
{
    private static class Sample
    {
        /// <summary>
        /// Kept out of line so that the method needs compiling on its own; inlined, it could be
        /// missed by the warm-up unnoticed.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Public(int x) => x * 3 + 1;

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static int Private(int x) => x * 5 - 2;

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int CallsPrivate(int x) => Private(x) + 1;

        public static T Generic<T>(T x) => x;
    }

    [Fact]
    public void Methods_it_has_compiled_need_no_compiling_when_first_called()
    {
        var warmUp = new MethodWarmUp().AddType(typeof(Sample)); // the generic method is skipped, not an error
        warmUp.Run(1);
        Assert.False(warmUp.Done); // one method per call of the budget
        warmUp.Run(int.MaxValue);
        Assert.True(warmUp.Done);

        // Counted for this thread, so compiling on other threads does not disturb the difference.
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        int value = Sample.Public(2) + Sample.CallsPrivate(3);
        Assert.Equal(0, JitInfo.GetCompiledMethodCount(currentThread: true) - before);
        // Public(2) is 2*3+1 = 7; CallsPrivate(3) is 3*5-2+1 = 14.
        Assert.Equal(7 + 14, value);
    }
}
