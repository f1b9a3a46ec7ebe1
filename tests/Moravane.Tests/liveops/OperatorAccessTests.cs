using System.Net;
using Microsoft.AspNetCore.Http;
using Moravane.LiveOps;

namespace Moravane.Tests.LiveOps;

/// <summary>Who may use the operator's page: this machine always, anyone else only with the operator key.</summary>
public class OperatorAccessTests
{
    [Theory]
    [InlineData("127.0.0.1", null, null, true)]
    [InlineData("::1", null, null, true)]
    [InlineData("192.168.1.20", null, null, false)]
    [InlineData("192.168.1.20", null, "guess", false)]
    [InlineData("192.168.1.20", "s3cret-key", null, false)]
    [InlineData("192.168.1.20", "s3cret-key", "s3cret-kex", false)]
    [InlineData("192.168.1.20", "s3cret-key", "s3cret-key", true)]
    [InlineData("127.0.0.1", "s3cret-key", null, true)]
    public void Operator_routes_answer_this_machine_or_the_key(string from, string? key, string? given, bool allowed)
    {
        var ctx = new DefaultHttpContext();
        ctx.Connection.RemoteIpAddress = IPAddress.Parse(from);
        if (given != null) ctx.Request.Headers[LiveOpsServer.OperatorKeyHeader] = given;
        Assert.Equal(allowed, LiveOpsServer.OperatorAllowed(ctx, new LiveOpsOptions { OperatorKey = key }));
    }
}
