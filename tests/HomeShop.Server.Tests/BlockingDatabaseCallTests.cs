using HomeShop.Server.Data;

namespace HomeShop.Server.Tests;

/// <summary>A request's flow may not block a thread on the database: the blocking calls refuse to run in it.</summary>
public sealed class BlockingDatabaseCallTests
{
    [Fact]
    public async Task Blocking_calls_run_at_start_up_and_refuse_inside_a_request_flow()
    {
        var folder = Path.Combine(Path.GetTempPath(), "homeshop-test-" + Guid.NewGuid().ToString("N"));
        await using (var database = Database.Open(Path.Combine(folder, "shop.db")))
        {
            Schema.Migrate(database);
            Assert.Equal(1, database.Read(c => c.Scalar<long>("SELECT 1")));

            async Task<Exception?> AsARequest()
            {
                Database.ForbidBlocking();
                await Task.Yield();
                Assert.Equal(1, await database.ReadAsync(c => c.ScalarAsync<long>("SELECT 1")));
                return Record.Exception(() => database.Write(c => c.Execute("DELETE FROM throttle_hits")));
            }
            Assert.IsType<InvalidOperationException>(await Task.Run(AsARequest));

            // The request's flow ended; this one may block again.
            Assert.Equal(1, database.Read(c => c.Scalar<long>("SELECT 1")));
        }
        Directory.Delete(folder, recursive: true);
    }
}
