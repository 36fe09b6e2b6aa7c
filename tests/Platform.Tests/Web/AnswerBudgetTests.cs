/*
 * Checks how AnswerBudget shares a limit of 100 between reads: StartAsync takes an amount and may
 * wait for room, Grow adds to a started read at once, and Give returns what was taken. Each test
 * builds its own budget and reads Used for what is held.
 */
using Brelmont.Platform.Web;

namespace Brelmont.Platform.Tests.Web;

public sealed class AnswerBudgetTests
{
    [Fact]
    public async Task A_read_waits_to_start_while_the_others_hold_the_budget_and_starts_when_they_give_it_back()
    {
        var budget = new AnswerBudget(100);
        await budget.StartAsync(80, CancellationToken.None);

        var second = budget.StartAsync(80, CancellationToken.None);
        // 80 + 80 is over 100, so the second start must still be pending after this pause.
        await Task.Delay(50);
        Assert.False(second.IsCompleted);

        budget.Give(80);
        await second.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(80, budget.Used);
    }

    [Fact]
    public async Task A_read_alone_starts_whatever_its_size_and_one_started_grows_without_waiting()
    {
        var budget = new AnswerBudget(100);
        await budget.StartAsync(500, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(5));
        budget.Grow(300);

        Assert.Equal(800, budget.Used);
        budget.Give(800);
        Assert.Equal(0, budget.Used);
    }

    [Fact]
    public async Task A_waiting_read_ends_when_its_request_is_cancelled()
    {
        var budget = new AnswerBudget(100);
        await budget.StartAsync(100, CancellationToken.None);
        using var cancel = new CancellationTokenSource();

        var waiting = budget.StartAsync(1, cancel.Token);
        cancel.Cancel();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting);
        // The cancelled read of 1 is not counted.
        Assert.Equal(100, budget.Used);
    }
}
