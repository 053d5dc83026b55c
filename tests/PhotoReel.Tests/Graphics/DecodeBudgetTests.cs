using PhotoReel.Platform.Graphics;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Graphics;

/// <summary>Decodes share one pixel budget, so a set of huge photos is decoded a few at a time.</summary>
public sealed class DecodeBudgetTests
{
    private static async Task<bool> DoneWithin(Task task, int milliseconds) =>
        await Task.WhenAny(task, Task.Delay(milliseconds)) == task;

    [Fact]
    public async Task A_decode_waits_while_the_budget_is_spent_and_one_larger_than_it_runs_alone()
    {
        var first = DecodeBudget.Take(DecodeBudget.Pixels * 3 / 4);
        var second = Task.Run(() => DecodeBudget.Take(DecodeBudget.Pixels / 2));
        Assert.False(await DoneWithin(second, 200), "two shares over the budget ran at once");
        first.Dispose();
        Assert.True(await DoneWithin(second, Patience.Milliseconds(10)));

        var whole = Task.Run(() => DecodeBudget.Take(DecodeBudget.Pixels * 5)); // clamped to the whole budget
        Assert.False(await DoneWithin(whole, 200), "a decode larger than the budget ran beside another");
        (await second).Dispose();
        Assert.True(await DoneWithin(whole, Patience.Milliseconds(10)));
        (await whole).Dispose();
    }
}
