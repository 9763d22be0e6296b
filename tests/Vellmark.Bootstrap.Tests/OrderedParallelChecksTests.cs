namespace Vellmark.Bootstrap.Tests;

/// <summary>Checks run across the cores answer as the loop in list order would, whichever finishes first.</summary>
public sealed class OrderedParallelChecksTests
{
    public static TheoryData<int[], int[], int> Cases => new()
    {
        // failing indices, raising indices, expected: the first failing index, or -1 when all pass, or -2 when the first bad one raises
        { [], [], -1 },
        { [0], [], 0 },
        { [199], [], 199 },
        { [37, 150, 151], [], 37 },
        { [150], [90], -2 },
        { [20], [90, 150], 20 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_first_bad_check_in_list_order_decides(int[] failing, int[] raising, int expected)
    {
        // Later checks finish first: the order of finishing must not matter.
        bool Check(int index)
        {
            Thread.SpinWait((200 - index) * 200);
            return raising.Contains(index) ? throw new IOException("raised by " + index) : !failing.Contains(index);
        }

        if (expected == -2)
        {
            Assert.Equal("raised by " + raising.Min(), Assert.Throws<IOException>(() => OrderedParallelChecks.FindFirstFailure(200, Check)).Message);
        }
        else
        {
            Assert.Equal(expected, OrderedParallelChecks.FindFirstFailure(200, Check));
        }
    }
}
