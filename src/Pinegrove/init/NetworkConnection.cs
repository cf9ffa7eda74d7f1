using System.Collections;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The connectivity probe: an HTTP HEAD to the check address. An empty address turns the probe off and
/// every check answers connected (desktop builds without a configured address).
/// </summary>
public sealed class NetworkConnection
{
    public const float REQUEST_TIMEOUT = 5f;
    public const float OFFLINE_ANSWER_DELAY = 0.5f;

    public NetworkConnection(string url)
    {
        SERVER_URL = url ?? string.Empty;
    }

    public string SERVER_URL { get; }

    public bool IsDisabled => string.IsNullOrWhiteSpace(SERVER_URL);

    /// <summary>A routine that calls back once: true when the address answered exactly 200 (after redirects).</summary>
    public IEnumerator CheckConnection(Action<bool> callback)
    {
        if (IsDisabled)
        {
            callback(true);
            yield break;
        }

        if (!NetworkReachability.IsReachable)
        {
            yield return new WaitForSecondsRealtime(OFFLINE_ANSWER_DELAY);
            callback(false);
            yield break;
        }

        if (!Application.TryParseWebAddress(SERVER_URL, out var uri))
        {
            Log.Warning($"[NetworkConnection]: The check address '{SERVER_URL}' is not an http or https address.");
            callback(false);
            yield break;
        }

        using var request = WebRequest.Head(uri, TimeSpan.FromSeconds(REQUEST_TIMEOUT));
        yield return request;
        callback(request.Error == null && request.StatusCode == 200);
    }
}
