namespace Trekka.Game.Tests.Services;

[Collection(DataFolderCollection.Name)]
public sealed class AnalyticsRedirectTests
{
    [Fact]
    public void Redirected_sends_lose_no_record_and_only_an_answered_post_deletes()
    {
        using var run = new AnalyticsScope();
        string moved = run.Server!.BaseUrl + "moved";
        int[] redirects = { 301, 302, 303, 307, 308 };
        run.Server.Plan("events", redirects.Select(status => new PlannedReply(status, "") { Location = moved }).ToArray());
        // The new address answers every request as a good server does, a GET without records too.
        foreach (var _ in redirects.Append(200))
        {
            run.Queue(2);
            run.NextCycle();
        }
        run.Queue(1);
        run.NextCycle();

        // Every record reached the server in a POST that it answered with success, and then left the queue.
        var answered = run.Server.Received
            .Where(r => r.Method == "POST" && r.AnsweredStatus is >= 200 and < 300 && r.Body.Length > 0)
            .SelectMany(r => r.Indexes)
            .ToHashSet();
        int total = 5 + 2 * (redirects.Length + 1) + 1;
        Assert.Equal(Enumerable.Range(1, total), answered.Order());
        Assert.Equal(0, run.Client.Queue.Count);
        Assert.Empty(run.QueueOnDisk());
        // No request was turned into a GET.
        Assert.DoesNotContain(run.Server.Received, r => r.Method != "POST");
        // 307 and 308 were posted again to the new address with their records.
        Assert.Equal(2, run.Server.ReceivedAt("moved").Count);
    }
}
