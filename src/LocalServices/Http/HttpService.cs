namespace GameHost.LocalServices.Http;

/// A local service answered by one loopback HTTP server: its address, its faults and its life.
public abstract class HttpService : IDisposable, IAsyncDisposable
{
    protected HttpService(int port) => Http = new LoopbackHttpServer(Handle, port: port);

    public LoopbackHttpServer Http { get; }

    public HttpFaults Faults => Http.Faults;

    public int Port => Http.Port;

    /// The client's base address ("http://127.0.0.1:port", no trailing slash).
    public string BaseUrl => Http.BaseUrl;

    public Uri BaseAddress => Http.BaseAddress;

    public void Start() => Http.Start();

    public Task StartAsync() => Http.StartAsync();

    /// Answers one request (on the connection's reader).
    protected abstract HttpServerResponse Handle(HttpServerRequest request);

    public ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        return Http.DisposeAsync();
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        Http.Dispose();
    }
}
