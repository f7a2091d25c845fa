/*
 * Checks that BoundedWait.Run blocks on an async delegate and then gives back its result, throws
 * the delegate's own exception, or throws a TimeoutException whose message joins the given name
 * and the limit in milliseconds.
 */
using Content;

namespace Content.Tests;

public sealed class BoundedWaitTests
{
    [Fact]
    public void Work_that_does_not_end_in_time_fails_naming_it()
    {
        // This task is never completed, so only the 100 ms limit can end the wait.
        var never = new TaskCompletionSource<int>();
        var e = Assert.Throws<TimeoutException>(() => BoundedWait.Run(() => never.Task, TimeSpan.FromMilliseconds(100), "Starting the test server"));
        Assert.Equal("Starting the test server did not finish within 100 ms.", e.Message);
    }

    [Fact]
    public void A_failure_comes_out_as_itself_and_a_result_as_it_is()
    {
        // Assert.Throws matches the exact type, so an IOException wrapped in an AggregateException
        // would fail here.
        Assert.Throws<IOException>(() => BoundedWait.Run(async () =>
        {
            await Task.Yield();
            throw new IOException("disk gone");
        }, TimeSpan.FromSeconds(30), "Writing"));
        Assert.Equal(42, BoundedWait.Run(async () =>
        {
            await Task.Yield();
            return 42;
        }, TimeSpan.FromSeconds(30), "Counting"));
    }
}
