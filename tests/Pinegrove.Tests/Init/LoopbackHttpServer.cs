using System.Net;

namespace Pinegrove.Tests.Init;

/// <summary>
/// A small HTTP server on 127.0.0.1 for the connectivity tests. The answer for a path is a status code, a
/// redirect target (a path starting with "/"), or none to leave the request unanswered.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly LoopbackListener listener;
    private readonly Func<string, (int status, string? redirect)?> answer;
    private int requests;

    public LoopbackHttpServer(Func<string, (int status, string? redirect)?> answer)
    {
        this.answer = answer;
        listener = new LoopbackListener(Answer);
    }

    public string Prefix => listener.Root;

    public int Requests => Volatile.Read(ref requests);

    private void Answer(HttpListenerContext ctx)
    {
        Interlocked.Increment(ref requests);
        if (answer(ctx.Request.Url!.AbsolutePath.Trim('/')) is not { } r)
        {
            // Never answered; dropped when the server closes.
            return;
        }

        ctx.Response.StatusCode = r.status;
        if (r.redirect != null)
        {
            ctx.Response.RedirectLocation = Prefix + r.redirect.TrimStart('/');
        }

        ctx.Response.Close();
    }

    public void Dispose() => listener.Dispose();
}
