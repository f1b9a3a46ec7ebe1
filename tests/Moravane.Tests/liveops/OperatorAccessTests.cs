/*
 * Exercises the two checks in front of the operator's routes as direct calls on hand-built request
 * contexts, so no server has to run. One theory gives LiveOpsServer.OperatorAllowed the caller's
 * address, the Host header, the configured key and the presented key; the other gives
 * LiveOpsServer.SameOriginJson a content type and an Origin. The last value of each row is the
 * expected answer, so a new case is a new row.
 */
using System.Net;
using Microsoft.AspNetCore.Http;
using Moravane.LiveOps;

namespace Moravane.Tests.LiveOps;

/// <summary>Who may use the operator's page: this machine always, anyone else only with the operator key.</summary>
public class OperatorAccessTests
{
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1:5080", null, null, true)]
    [InlineData("::1", "[::1]:5080", null, null, true)]
    [InlineData("127.0.0.1", "localhost:5080", null, null, true)]
    [InlineData("127.0.0.1", "rebound.example:5080", null, null, false)]   // a site's own name pointed at this machine
    [InlineData("192.168.1.20", "liveops.lan:5080", null, null, false)]
    [InlineData("192.168.1.20", "liveops.lan:5080", null, "guess", false)]
    [InlineData("192.168.1.20", "liveops.lan:5080", "s3cret-key", null, false)]
    [InlineData("192.168.1.20", "liveops.lan:5080", "s3cret-key", "s3cret-kex", false)]
    [InlineData("192.168.1.20", "liveops.lan:5080", "s3cret-key", "s3cret-key", true)]
    [InlineData("127.0.0.1", "127.0.0.1:5080", "s3cret-key", null, true)]
    public void Operator_routes_answer_this_machine_or_the_key(string from, string host, string? key, string? given, bool allowed)
    {
        var ctx = new DefaultHttpContext();
        ctx.Connection.RemoteIpAddress = IPAddress.Parse(from);
        ctx.Request.Host = new HostString(host);
        // A null leaves the header out altogether, a different case from a wrong key such as
        // s3cret-kex, which has the right length and differs only in its last letter.
        if (given != null) ctx.Request.Headers[LiveOpsServer.OperatorKeyHeader] = given;
        Assert.Equal(allowed, LiveOpsServer.OperatorAllowed(ctx, new LiveOpsOptions { OperatorKey = key }));
    }

    [Theory]
    [InlineData("application/json", null, true)]
    [InlineData("application/json; charset=utf-8", "http://127.0.0.1:5080", true)]
    [InlineData("application/json", "http://127.0.0.1:5081", false)]
    [InlineData("application/json", "https://elsewhere.example", false)]
    [InlineData("text/plain", null, false)]                                   // what a form on another site can send
    [InlineData("application/x-www-form-urlencoded", "http://127.0.0.1:5080", false)]
    [InlineData(null, null, false)]
    public void Changes_come_as_json_from_the_pages_own_origin(string? contentType, string? origin, bool taken)
    {
        var ctx = new DefaultHttpContext();
        ctx.Request.Scheme = "http";
        ctx.Request.Host = new HostString("127.0.0.1:5080");
        ctx.Request.ContentType = contentType;
        if (origin != null) ctx.Request.Headers.Origin = origin;
        Assert.Equal(taken, LiveOpsServer.SameOriginJson(ctx.Request));
    }
}
