using System.Collections;
using System.Globalization;
using HttpStatusCode = System.Net.HttpStatusCode;
using System.Text.Json;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The save server over HTTP: GET, POST and DELETE on base/userId/fileName, the installation's token as a
/// bearer credential. Plain http is accepted only for loopback addresses; redirects are not followed, so the
/// token never travels to an address that was not configured.
/// </summary>
public sealed class CustomBackendCloudHandler : ICloudSaveHandler
{
    public const float REQUEST_TIMEOUT = 10f;

    /// <summary>The largest answer read: the server sends at most 1 MiB, so anything far past it is not a save.</summary>
    public const long MAX_ANSWER_BYTES = 2 * 1024 * 1024;

    private readonly string apiBaseUrl;
    private readonly string userId;
    private readonly string token;
    private readonly Uri? baseUri;
    private readonly bool isAvailable;
    private readonly List<WebRequest> inFlight = new();

    public CustomBackendCloudHandler(string? apiUrl, string userId, string token)
    {
        apiBaseUrl = (apiUrl ?? string.Empty).Trim().TrimEnd('/');
        this.userId = userId ?? string.Empty;
        this.token = token ?? string.Empty;
        if (apiBaseUrl.Length == 0)
        {
            // No address is the normal "cloud off", not a mistake.
            LogManager.Log("[Cloud Save]: No API address; cloud sync is off.", LogCategory.Systems);
            return;
        }

        if (!Uri.TryCreate(apiBaseUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            || !string.IsNullOrEmpty(uri.Fragment) || !CloudSyncCode.IsValidName(this.userId) || !CloudSyncCode.IsValidToken(this.token))
        {
            Log.Error("[Cloud Save]: CustomBackendCloudHandler requires valid apiBaseUrl and userId");
            return;
        }

        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            Log.Error("[Cloud Save]: The API address must use https (http is allowed only on this computer): " + AddressForLog(uri));
            return;
        }

        baseUri = uri;
        isAvailable = true;
    }

    public bool IsAvailable => isAvailable;

    /// <summary>How long one request may take; the tests shorten it.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(REQUEST_TIMEOUT);

    /// <summary>The base address with user-info, query and fragment removed: what log lines show.</summary>
    public string BaseForLog => baseUri != null ? AddressForLog(baseUri) : string.Empty;

    /// <summary>The same server as another installation (a sync code); the request time-out carries over.</summary>
    public CustomBackendCloudHandler WithIdentity(string otherUserId, string otherToken) =>
        new(apiBaseUrl, otherUserId, otherToken) { RequestTimeout = RequestTimeout };

    public void Init()
    {
        Log.Info("[Cloud Save]: CustomBackendCloudHandler initialized for user '" + User.ShortHash(userId) + "' at " + BaseForLog);
    }

    /// <summary>The address of a file: base + "/" + user id + "/" + file name, both percent-encoded.</summary>
    public Uri? AddressOf(string fileName)
    {
        if (baseUri == null || !CloudSyncCode.IsValidName(fileName))
        {
            return null;
        }

        var builder = new UriBuilder(baseUri);
        builder.Path = builder.Path.TrimEnd('/') + "/" + Uri.EscapeDataString(userId) + "/" + Uri.EscapeDataString(fileName);
        return builder.Uri;
    }

    public void Download(string fileName, Action<CloudDownloadStatus, string?, SaveFileMetadata?> callback)
    {
        var address = Start(fileName, HttpMethod.Get, null);
        if (address == null)
        {
            callback(CloudDownloadStatus.Failed, null, null);
            return;
        }

        Run(address, request =>
        {
            if (request.StatusCode == (int)HttpStatusCode.NotFound)
            {
                Log.Info("[Cloud Save]: No cloud save found for '" + fileName + "'");
                callback(CloudDownloadStatus.NotFound, null, null);
                return;
            }

            if (!Succeeded(request))
            {
                Log.Warning(Failure("[Cloud Save]: Download failed - HTTP {0}: {1}", request));
                callback(CloudDownloadStatus.Failed, null, null);
                return;
            }

            CloudSaveResponse response;
            try
            {
                response = CloudSaveResponse.Parse(request.ResponseText);
            }
            catch (JsonException e)
            {
                Log.Warning("[Cloud Save]: Failed to parse cloud response: " + e.Message);
                callback(CloudDownloadStatus.Failed, null, null);
                return;
            }

            if (string.IsNullOrEmpty(response.json))
            {
                Log.Info("[Cloud Save]: No cloud save found for '" + fileName + "'");
                callback(CloudDownloadStatus.NotFound, null, null);
                return;
            }

            if (response.metadata == null)
            {
                // A copy without its stamp cannot be compared; treating it as older would let the local file overwrite it.
                Log.Warning("[Cloud Save]: Failed to parse cloud response: the answer has no metadata");
                callback(CloudDownloadStatus.Failed, null, null);
                return;
            }

            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Cloud Save]: Downloaded '{0}' from cloud - {1}", fileName, response.metadata));
            callback(CloudDownloadStatus.Found, response.json, response.metadata);
        });
    }

    /// <summary>The server answers 409 when its copy is newer; that refusal is told apart from other failures.</summary>
    public void Upload(string fileName, string json, SaveFileMetadata metadata, Action<CloudUploadStatus> callback)
    {
        var body = new CloudSavePayload { json = json, metadata = metadata }.ToJson();
        Send(fileName, HttpMethod.Post, body, "[Cloud Save]: Uploaded '" + fileName + "' to cloud successfully", "[Cloud Save]: Upload failed - HTTP {0}: {1}", request =>
            callback(request == null ? CloudUploadStatus.Failed
                : Succeeded(request) ? CloudUploadStatus.Uploaded
                : request.StatusCode == (int)HttpStatusCode.Conflict ? CloudUploadStatus.Refused
                : CloudUploadStatus.Failed));
    }

    public void Delete(string fileName, Action<bool> callback) =>
        Send(fileName, HttpMethod.Delete, null, "[Cloud Save]: Deleted '" + fileName + "' from cloud", "[Cloud Save]: Delete failed - HTTP {0}: {1}",
            request => callback(request != null && Succeeded(request)));

    /// <summary>A request whose answer is logged as success or failure and handed on; null when nothing could be sent.</summary>
    private void Send(string fileName, HttpMethod method, string? body, string done, string failedFormat, Action<WebRequest?> answered)
    {
        var address = Start(fileName, method, body);
        if (address == null)
        {
            answered(null);
            return;
        }

        Run(address, request =>
        {
            if (Succeeded(request))
            {
                Log.Info(done);
            }
            else
            {
                Log.Warning(Failure(failedFormat, request));
            }

            answered(request);
        });
    }

    public bool WaitForPending(TimeSpan timeout)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        WebRequest[] requests;
        lock (inFlight)
        {
            requests = inFlight.ToArray();
        }

        foreach (var request in requests)
        {
            var left = timeout - clock.Elapsed;
            if (left <= TimeSpan.Zero || !request.Wait(left))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Sends the request, or answers null when nothing may be sent (unavailable, or a bad file name).</summary>
    private WebRequest? Start(string fileName, HttpMethod method, string? body)
    {
        if (!isAvailable)
        {
            return null;
        }

        var address = AddressOf(fileName);
        if (address == null)
        {
            Log.Warning("[Cloud Save]: The file name '" + fileName + "' cannot be sent to the cloud");
            return null;
        }

        var request = WebRequest.Send(method, address, RequestTimeout, body, token, followRedirects: false, MAX_ANSWER_BYTES);
        lock (inFlight)
        {
            inFlight.Add(request);
        }

        return request;
    }

    private void Run(WebRequest request, Action<WebRequest> answer)
    {
        var runtime = Runtime.Current;
        if (runtime == null)
        {
            // Without a main loop (a tool or a test without a host) the answer is awaited here.
            request.Wait(RequestTimeout + TimeSpan.FromSeconds(1));
            Finish(request, answer);
            return;
        }

        runtime.Routines.Start(Await(request, answer));
    }

    private IEnumerator Await(WebRequest request, Action<WebRequest> answer)
    {
        yield return request;
        Finish(request, answer);
    }

    private void Finish(WebRequest request, Action<WebRequest> answer)
    {
        lock (inFlight)
        {
            inFlight.Remove(request);
        }

        try
        {
            answer(request);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Only a 2xx answer succeeds: a redirect is not followed, and 401 or 403 means the token was refused.</summary>
    private static bool Succeeded(WebRequest request) => request.Error == null && request.StatusCode is >= 200 and < 300;

    private static string Failure(string format, WebRequest request)
    {
        var error = request.Error ?? (request.StatusCode is >= 300 and < 400 ? "redirect not followed" : "unexpected answer");
        return string.Format(CultureInfo.InvariantCulture, format, request.StatusCode, error);
    }

    private static string AddressForLog(Uri uri) => uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
}
