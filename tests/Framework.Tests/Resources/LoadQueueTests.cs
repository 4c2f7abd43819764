/*
 * Checks LoadQueue.Take, which walks a list of names, removes those that are ready or gone and
 * starts the ready ones until the cost goes over a budget. The three static callbacks get their
 * state through the log argument: one classifies a name, one starts it and one is told that it
 * left the queue.
 */
using Framework.Resources;

namespace Framework.Tests.Resources;

public sealed class LoadQueueTests
{
    /// <summary>Queue entries are "name:state" with state r (ready), w (waiting) or g (gone).</summary>
    [Theory]
    [InlineData("a:r b:r c:r d:r", 0, 1, 1, "a b", "c d", 2)]
    [InlineData("a:r b:r c:r d:r", 0, 1, 3, "a", "b c d", 3)]
    [InlineData("a:w b:r c:w d:r e:r", 0, 1, 1, "b d", "a c e", 2)]
    [InlineData("a:g b:w c:g d:r", 0, 5, 1, "d", "b", 1)]
    [InlineData("a:r b:r c:r", 2, 3, 1, "a b", "c", 4)]
    [InlineData("a:r b:r", 4, 3, 1, "a", "b", 5)]
    [InlineData("a:w b:w", 0, 3, 1, "", "a b", 0)]
    [InlineData("", 0, 3, 1, "", "", 0)]
    public void Ready_Names_Start_In_Order_Until_The_Count_Passes_The_Budget_Waiting_Ones_Keep_Their_Place_And_Gone_Ones_Leave(
        string entries, int spent, int budget, int cost, string startedNames, string leftNames, int count)
    {
        // Names become dictionary keys, so a name may appear only once per row.
        var states = entries.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(e => e.Split(':')).ToDictionary(p => p[0], p => p[1]);
        var queue = states.Keys.ToList();
        var log = new Log(states);

        // The budget is tested after a start, not before. With 2 spent, budget 3 and cost 1, a
        // brings the total to 3 and b to 4, which stops the walk. With 4 already spent, one name
        // still starts and the result is 5.
        int result = LoadQueue.Take(
            queue, spent, budget, cost, log,
            static (l, name) => l.States[name] switch { "r" => LoadQueue.Entry.Ready, "g" => LoadQueue.Entry.Gone, _ => LoadQueue.Entry.Waiting },
            static (l, name) =>
            {
                // A ready name must have been reported as taken before its start callback runs.
                Assert.Contains(name, l.Taken);
                l.Started.Add(name);
            },
            static (l, name) => l.Taken.Add(name));

        Assert.Equal(count, result);
        Assert.Equal(Names(startedNames), log.Started);
        Assert.Equal(Names(leftNames), queue);
        // Gone names are reported as taken too, though they are not started and cost nothing.
        Assert.Equal(states.Keys.Except(queue), log.Taken);
    }

    private static string[] Names(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private sealed record Log(Dictionary<string, string> States)
    {
        public List<string> Started { get; } = new();

        public List<string> Taken { get; } = new();
    }
}
